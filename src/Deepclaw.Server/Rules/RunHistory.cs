namespace Deepclaw.Server.Rules;

/// <summary>
/// The server's own memory of the player's runs, kept beside the document (the player cannot write it):
/// when the last run was banked and for how much, whether that run was tripled, and how many runs were
/// banked since the last pop-up gift.
/// </summary>
public sealed record RunHistory(DateTimeOffset? LastRunAt, long LastRunCoins, bool RunTripled, int RunsSincePopup)
{
    public static readonly RunHistory None = new(null, 0, false, 0);
}
