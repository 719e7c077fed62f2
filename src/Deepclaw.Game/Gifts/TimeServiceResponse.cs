namespace Deepclaw.Game.Gifts;

/// <summary>The time service's answer: the time, and the game server's signature of it (none from another time service).</summary>
public sealed class TimeServiceResponse
{
    public string? dateTime;

    /// <summary>Vouches for the time, so a gift collected under it is judged by it however late it reaches the server.</summary>
    public string? signature;
}
