namespace Deepclaw.Game.Gifts;

/// <summary>The one member of the time service's answer that the gift reads.</summary>
public sealed class TimeServiceResponse
{
    public string? dateTime;
}
