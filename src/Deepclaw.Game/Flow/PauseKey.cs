namespace Deepclaw.Game.Flow;

/// <summary>
/// The desktop's pause key (P or Space) pauses a running run into its settings, as Escape does, and resumes
/// it from there. When the window loses focus or is minimised the run pauses the same way, so it never
/// climbs on unseen; it stays paused until the player resumes it.
/// </summary>
public static class PauseKey
{
    public static void Press()
    {
        if (GameManager.Instance is not { } game || !game.World.Ui.InputModuleEnabled || BackKey.ServiceCoversScreen(game.World)) return;
        if (game.quitRunConfirmation.ActiveSelf)
        {
            game.CancelQuitRun();
            return;
        }
        if (game.inGameManual.ActiveSelf) game.InGameSettings();
        if (game.inGameSettings.ActiveSelf) game.BackToGameFromSettings();
        else game.PauseRunningRun();
    }

    /// <summary>Called on every frame the window is out of sight or focus: a run that goes on (again) is paused.</summary>
    public static void WindowAway()
    {
        if (GameManager.Instance is not { } game || !game.World.Ui.InputModuleEnabled || BackKey.ServiceCoversScreen(game.World)) return;
        game.PauseRunningRun();
    }
}
