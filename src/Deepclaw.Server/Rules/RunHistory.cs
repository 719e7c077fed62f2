namespace Deepclaw.Server.Rules;

/// <summary>
/// The server's own memory of the player's runs, kept beside the document (the player cannot write it):
/// when the last run was banked and for how much, whether that run was tripled, how many runs were banked
/// since the last pop-up gift, and the run clock that paces banks (see <see cref="RunPay.NextRunClock"/>).
/// </summary>
public sealed record RunHistory(DateTimeOffset? LastRunAt, long LastRunCoins, bool RunTripled, int RunsSincePopup)
{
    public static readonly RunHistory None = new(null, 0, false, 0);

    /// <summary>Where the run clock stands; a history kept before there was one starts it at the last bank.</summary>
    public DateTimeOffset? RunClock { get; init; } = LastRunAt;
}
