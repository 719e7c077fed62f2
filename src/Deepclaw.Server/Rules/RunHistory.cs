namespace Deepclaw.Server.Rules;

/// <summary>
/// The server's own memory of the player's runs, kept beside the document (the player cannot write it):
/// when the last run was banked and for how much, whether that run was tripled, how many runs were banked
/// since the last pop-up gift, and the run clock: the earliest the last banked run can have ended, after which
/// the next run's play must fit.
/// </summary>
public sealed record RunHistory(DateTimeOffset? LastRunAt, long LastRunCoins, bool RunTripled, int RunsSincePopup)
{
    public static readonly RunHistory None = new(null, 0, false, 0);

    /// <summary>The earliest end of the last banked run; a history kept before there was one starts it at the last bank.</summary>
    public DateTimeOffset? RunClock { get; init; } = LastRunAt;

    /// <summary>The change id of the last banked run, which its triple names.</summary>
    public string? LastRunId { get; init; }

    /// <summary>The launch of the game that <see cref="RunsSincePopup"/> counts the runs of: a new launch counts from 0.</summary>
    public string? PopupLaunch { get; init; }

    /// <summary>Whether that launch has had its first pop-up gift (the first comes sooner than the later ones).</summary>
    public bool LaunchHadPopup { get; init; }

    /// <summary>The pop-up count as the given launch sees it: a launch the server has not counted yet starts at none.</summary>
    public RunHistory InLaunch(string? launch) =>
        launch == PopupLaunch ? this : this with { PopupLaunch = launch, RunsSincePopup = 0, LaunchHadPopup = false };
}
