using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Deepclaw.Engine.Animation;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Routines;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Gifts;
using Deepclaw.Game.Presentation;
using Deepclaw.Game.Recording;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Runs;

namespace Deepclaw.Game.Flow;

/// <summary>
/// Decides which screen shows and drives the life of a run: menu, the no-enemies offer, the start, the run,
/// the revive offer, game over with its triple offer and the way back. Time scale 0 freezes the game.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "The screens and the operations that open them share their names.")]
public sealed class GameManager : Component
{
    public const string StartAnimation = "Start Game Animation";
    public const string IdleParameter = "Idle";
    internal const int NoEnemiesStartCount = 3;
    private const int NoEnemiesRepeatCount = 2;
    private const float StartAnimationSeconds = 1.5f;
    private const float DeclineDelay = 3f;
    private const float MenuNoticeSeconds = 12f;
    private const int ResumeCountSeconds = 3;

    /// <summary>
    /// Starts still to go before the no-enemies offer may show. It can drop below zero while no ad
    /// is ready, which still counts as due.
    /// </summary>
    public static int noEnemiesGame { get => GameStatics.Current.noEnemiesGame; set => GameStatics.Current.noEnemiesGame = value; }

    public required SceneObject noInternetConnectionScreen;
    public required SceneObject mainMenuScreen;
    public required Animator menuAnimator;
    public required SceneObject gamePlayUI;
    public required SceneObject reviveScreen;
    public required SceneObject gameOverScreen;
    public required SceneObject settingsScreen;
    public required SceneObject manualSettings;
    public required SceneObject inGameSettings;
    public required SceneObject inGameManual;

    /// <summary>Asks whether the pause panel's Quit run should end the run.</summary>
    public required SceneObject quitRunConfirmation;

    /// <summary>Counts 3, 2, 1 over the run before it goes on after a pause.</summary>
    public required TextLabel resumeCount;
    public required SceneObject notEnoughGoldPannel;
    public required SceneObject requestUserToUpdateApplication;
    public required SceneObject gameplayBackground;
    public required SceneObject dataMismatch;
    public required SceneObject noEnemiesScreen;
    public required SceneObject noEnemiesPanel;
    public required SceneObject noEnemiesButton;
    public required SceneObject StartingGameIn;
    public required SceneObject button_Revive;
    public required SceneObject button_DeclineRevive;
    public required SceneObject button_Triple;
    public required SceneObject button_DeclineTriple;
    public required SceneObject button_BackToMenu;
    public required SceneObject info_OfferTriple;
    public required SceneObject info_Tripled;
    // The single components of the scene that the flow drives, made before it.
    public required TextManager textManager;
    public required LevelManager levelManager;
    public required PlayerEngine playerEngine;
    public required CameraFollowPlayer cameraFollowPlayer;
    public required ActionTimer actionTimer;
    public required PointSystem pointSystem;
    public required EffectManager effectManager;
    public required Rewarded rewarded;
    public required Interstitial interstitial;
    public required Sound sound;
    public LocalSaveData? localSaveData;

    /// <summary>Where each run's seed comes from.</summary>
    public required IRunSeeds runSeeds;

    /// <summary>Said once on the menu when it first opens (where this player's progress is kept), then dropped.</summary>
    public string? menuNotice;

    /// <summary>The host of the app store's web pages (scene data from the settings).</summary>
    public string appStoreHost = "";

    public static GameManager? Instance { get => GameStatics.Current.gameManager; private set => GameStatics.Current.gameManager = value; }

    private Routine? resuming;

    /// <summary>True from the claw's start until the run's one game over; a run ends once.</summary>
    public bool RunInProgress { get; private set; }

    protected override void Awake()
    {
        localSaveData = LocalSaveSystem.Load(World.Application, World.Notices);
        Instance = this;
    }

    public void InitializeGameContent()
    {
        ScreenOff(noInternetConnectionScreen);
        ScreenOn(mainMenuScreen);
        textManager.RefreshMenu();
        if (menuNotice == null) return;
        textManager.ShowStoreMessage(menuNotice, MenuNoticeSeconds);
        menuNotice = null;
    }

    public void StartGameButtonPressed()
    {
        // A second press while the menu slides away must not start a second run over the first.
        if (RunInProgress) return;
        World.Time.TargetFrameRate = 60;
        textManager.RefreshGameplay();
        localSaveData = LocalSaveSystem.Load(World.Application, World.Notices);
        // The offer needs both a used-up counter and a ready ad. After an offer sets the counter
        // to 2, the next two presses start at once (2 to 1, 1 to 0) and the third may show the
        // offer again.
        if (noEnemiesGame > 0 || !rewarded.CheckIfNoEnemyReady())
        {
            StartCoroutine(StartGameButtonRoutine());
            noEnemiesGame--;
            World.Log.Info("No Enemies " + noEnemiesGame.ToString(CultureInfo.InvariantCulture));
            return;
        }
        noEnemiesButton.SetActive(rewarded.CheckIfNoEnemyReady());
        noEnemiesScreen.SetActive(true);
        // An earlier countdown leaves the panel off and its text on, so both are put back for this
        // offer.
        noEnemiesPanel.SetActive(true);
        StartingGameIn.SetActive(false);
        noEnemiesGame = NoEnemiesRepeatCount;
    }

    /// <summary>
    /// Starts an ordinary run, bombs included, from the open offer. The counter was already set
    /// when the offer was shown, so it is not lowered here.
    /// </summary>
    public void StartGameFromNoEnemiesPanel() => StartCoroutine(StartGameButtonRoutine());

    public IEnumerator StartGameButtonRoutine() => RunStartRoutine(noEnemies: false);

    public IEnumerator StartGameNoEnemiesRoutine()
    {
        noEnemiesPanel.SetActive(false);
        StartingGameIn.SetActive(true);
        var countdown = StartingGameIn.GetComponent<TextLabel>()!;
        countdown.Text = CountdownText(3);
        yield return new WaitForSeconds(1f);
        countdown.Text = CountdownText(2);
        yield return new WaitForSeconds(1f);
        countdown.Text = CountdownText(1);
        yield return new WaitForSeconds(0.9f);
        yield return RunStartRoutine(noEnemies: true);
    }

    /// <summary>A run from its first frame: the claw starts, the menu slides away, the level is made. A replay starts here too.</summary>
    public IEnumerator RunStartRoutine(bool noEnemies)
    {
        ScreenOff(noEnemiesScreen);
        BeginRun(noEnemies);
        yield return null;
        yield return PlayStartAnimation();
        ShowRun();
        if (noEnemies) levelManager.CreateLevelNoEnemies();
        else levelManager.CreateLevel();
    }

    private static string CountdownText(int seconds) => "Starting Game \n \n" + seconds.ToString(CultureInfo.InvariantCulture) + ".. ";

    private void BeginRun(bool noEnemies)
    {
        RunInProgress = true;
        // The run draws from a stream of its own seed, and is recorded from here to its game over.
        var seed = runSeeds.Take();
        RunRandom.Begin(seed.Seed);
        var data = CloudSaveSystem.cloudSaveData!;
        RunRecorder.Instance?.Begin(seed, data.HeightLevel, data.SmashLevel, noEnemies);
        // The menu slides away for a while; its buttons must not open pages or buy upgrades over the starting run.
        RaycastOff(mainMenuScreen);
        playerEngine.StartGame();
    }

    private WaitForSeconds PlayStartAnimation()
    {
        var animator = menuAnimator;
        // BackToMainMenu leaves the speed at -1, so it must be set forward again before playing.
        animator.Speed = 1f;
        animator.Play(StartAnimation);
        return new WaitForSeconds(StartAnimationSeconds);
    }

    private void ShowRun()
    {
        ScreenOff(mainMenuScreen);
        // The cloud save must be loaded by now: the height label reads its level, and a null save
        // throws here.
        textManager.RefreshDuringHeightUI(CloudSaveSystem.cloudSaveData!.HeightLevel);
        textManager.RefreshGameplay();
        ScreenOn(gamePlayUI);
    }

    /// <summary>
    /// Without a ready revive ad the run ends at once. Otherwise the game freezes under the offer
    /// and the bombs already falling are removed, so a revived claw does not meet them.
    /// </summary>
    public void CheckReviveAD()
    {
        if (!RunInProgress) return;
        if (!rewarded.CheckIfReviveReady())
        {
            GameOver();
            return;
        }
        ShowReviveOption();
        levelManager.DestroyFallingObstacles();
    }

    public void ShowReviveOption()
    {
        RunRecorder.Instance?.ReviveOffered();
        World.Time.TimeScale = 0f;
        ScreenOn(reviveScreen, button_Revive);
        ScreenOff(gamePlayUI, button_DeclineRevive);
        actionTimer.StartCoroutine(actionTimer.ActivateButtonRoutine(button_DeclineRevive, DeclineDelay));
    }

    public void RevivePlayer()
    {
        World.Log.Info("Revive Player Called.");
        RunRecorder.Instance?.Revived();
        World.Time.TimeScale = 1f;
        ScreenOff(reviveScreen);
        ScreenOn(gamePlayUI);
        playerEngine.moveSpeed = PlayerEngine.ClimbSpeed;
        cameraFollowPlayer.follow = true;
        // A replay's world has no store: the revive only plays.
        if (CloudSaveSystem.Instance is { } cloud) StartCoroutine(cloud.SafeModify(new ChangeMove(ChangeMove.Revive), ("RvCount", 1)));
    }

    public void GameOver()
    {
        // Later endings of the same run (a second contact in the step, a pending bomb) change nothing.
        if (!RunInProgress) return;
        RunInProgress = false;
        playerEngine.StopAllCoroutines();
        effectManager.DestroyAllEffects();
        cameraFollowPlayer.follow = false;
        cameraFollowPlayer.Transform.Position = new(0f, 0f, -20f);
        ScreenOn(gameplayBackground);
        levelManager.DestroyLevel();
        World.Time.TimeScale = 0f;
        ScreenOff(reviveScreen, gamePlayUI, button_BackToMenu, button_DeclineTriple, button_Triple, info_OfferTriple, info_Tripled);
        ScreenOn(gameOverScreen);
        sound.PlayWinSound();
        RunRecorder.Instance?.Finish();
        pointSystem.GameOverSaveDuringCoins();
        CheckAD3X();
        playerEngine.Transform.Position = PlayerEngine.StartPosition;
        textManager.RefreshGameOver();
    }

    /// <summary>Closing the game at the revive offer banks the run as declining it would (game over banks it at once).</summary>
    protected override void OnApplicationQuit()
    {
        if (RunInProgress && reviveScreen.ActiveSelf) GameOver();
    }

    /// <summary>
    /// Offers the triple only when an ad is ready and the run earned something, since three times 0
    /// is still 0. The way to decline follows after 3 seconds; without an offer the menu button
    /// shows immediately.
    /// </summary>
    public void CheckAD3X()
    {
        if (rewarded.CheckIfTripleReady() && pointSystem.ProtectedDuringCurrency != 0)
        {
            ScreenOn(button_Triple, info_OfferTriple);
            actionTimer.StartCoroutine(actionTimer.ActivateButtonRoutine(button_DeclineTriple, DeclineDelay));
            return;
        }
        ScreenOn(button_BackToMenu);
    }

    public void GameOverTriple()
    {
        ScreenOff(button_Triple, info_OfferTriple, button_DeclineTriple);
        ScreenOn(button_BackToMenu, info_Tripled);
        // If the reward arrives before the 3 seconds are over, the pending routine would bring the
        // decline button back beside the tripled result. This stops every coroutine on the shared
        // timer.
        actionTimer.StopAllCoroutines();
        playerEngine.Transform.Position = PlayerEngine.StartPosition;
        pointSystem.TripleAndSaveDuringCoins();
        textManager.RefreshGameOver();
    }

    public void BackToMainMenu()
    {
        effectManager.DestroyAllEffects();
        // GameOver left the time scale at 0; the menu and the next run need it moving again.
        World.Time.TimeScale = 1f;
        ScreenOff(gameOverScreen);
        ScreenOn(mainMenuScreen);
        // Gives the menu its taps back after BeginRun took them, unless the data mismatch warning
        // is showing.
        RaycastViaStatus(dataMismatch.ActiveSelf, mainMenuScreen);
        interstitial.CountInter();
        World.Log.Info("Inter Counting");
        // The run's amount must last until here, because the triple offer on the game-over screen
        // depends on it.
        pointSystem.ProtectedDuringCurrency = 0;
        Rewarded.tripleRewardedThisSession = false;
        textManager.RefreshMenu();
        var animator = menuAnimator;
        // The start animation played at speed -1 brings the menu back the way it left.
        animator.Speed = -1f;
        animator.Play(StartAnimation);
        animator.SetBool(IdleParameter, true);
        PopupGift.Instance!.OpenPopupGift();
        rewarded.ReloadAllAds();
    }

    public void Settings()
    {
        ScreenOff(mainMenuScreen);
        ScreenOn(settingsScreen);
        RaycastOn(settingsScreen);
        RaycastOff(mainMenuScreen);
    }

    public void GoToManual()
    {
        ScreenOff(settingsScreen);
        ScreenOn(manualSettings);
        RaycastOn(manualSettings);
        ScreenOff(settingsScreen);
    }

    /// <summary>
    /// Closes the settings page and the manual alike, so the way back is the same from either.
    /// </summary>
    public void BackToMainMenuFromSettings()
    {
        ScreenOff(settingsScreen, manualSettings);
        ScreenOn(mainMenuScreen);
        RaycastOn(mainMenuScreen);
        RaycastOff(settingsScreen, manualSettings);
    }

    public void InGameSettings()
    {
        StopResumeCount();
        World.Time.TimeScale = 0f;
        ScreenOff(inGameManual);
        ScreenOn(inGameSettings);
        RaycastOn(inGameSettings);
        RaycastOff(inGameManual, gamePlayUI);
    }

    /// <summary>A run that goes on is paused into its settings; true when it was.</summary>
    public bool PauseRunningRun()
    {
        // Under the synchronisation overlay the run goes on at the time scale the overlay gives back; during
        // the count after a pause it is about to go on.
        var scale = DataSyncBuffer.Instance?.TimeScaleUnderneath ?? World.Time.TimeScale;
        if (!gamePlayUI.ActiveSelf || inGameSettings.ActiveSelf || (scale <= 0f && resuming == null)) return false;
        InGameSettings();
        return true;
    }

    /// <summary>
    /// The time scale is left alone: the game is already frozen by InGameSettings and stays so
    /// while the manual is read.
    /// </summary>
    public void GoToManualInGame()
    {
        ScreenOff(inGameSettings);
        ScreenOn(inGameManual);
        RaycastOn(inGameManual);
        RaycastOff(inGameSettings);
    }

    /// <summary>The pause panel closes and the run goes on after a 3, 2, 1 in real time, so the player is ready for it.</summary>
    public void BackToGameFromSettings()
    {
        ScreenOff(inGameSettings);
        RaycastOff(inGameSettings);
        StopResumeCount();
        resuming = StartCoroutine(ResumeAfterCount());
    }

    private IEnumerator ResumeAfterCount()
    {
        resumeCount.SceneObject.SetActive(true);
        for (var left = ResumeCountSeconds; left > 0; left--)
        {
            resumeCount.Text = left.ToString(CultureInfo.CurrentCulture);
            yield return new WaitForSecondsRealtime(1f);
        }
        resumeCount.SceneObject.SetActive(false);
        resuming = null;
        World.Time.TimeScale = 1f;
        RaycastOn(gamePlayUI);
    }

    private void StopResumeCount()
    {
        if (resuming == null) return;
        StopCoroutine(resuming);
        resuming = null;
        resumeCount.SceneObject.SetActive(false);
    }

    /// <summary>The pause panel's Quit run: asks first.</summary>
    public void QuitRun()
    {
        ScreenOn(quitRunConfirmation);
        RaycastOn(quitRunConfirmation);
        RaycastOff(inGameSettings);
    }

    public void CancelQuitRun()
    {
        ScreenOff(quitRunConfirmation);
        RaycastOff(quitRunConfirmation);
        RaycastOn(inGameSettings);
    }

    /// <summary>Ends the run as a run's end does: game over, with the run's coins banked.</summary>
    public void ConfirmQuitRun()
    {
        ScreenOff(quitRunConfirmation, inGameSettings);
        RaycastOff(quitRunConfirmation, inGameSettings);
        // The next run's overlay takes taps again, as after a resume.
        RaycastOn(gamePlayUI);
        GameOver();
    }

    /// <summary>
    /// Opens over the current screen without closing it, so CloseNoGoldPannel has nothing else to
    /// restore.
    /// </summary>
    public void NoGoldPannel()
    {
        ScreenOn(notEnoughGoldPannel);
        RaycastOn(notEnoughGoldPannel);
    }

    public void CloseNoGoldPannel()
    {
        ScreenOff(notEnoughGoldPannel);
        RaycastOff(notEnoughGoldPannel);
    }

    /// <summary>
    /// While the warning shows, the menu beneath ignores taps; passing false hides it and lets the
    /// menu respond again.
    /// </summary>
    public void ShowHideDataMismatch(bool status)
    {
        dataMismatch.SetActive(status);
        RaycastViaStatus(status, mainMenuScreen);
    }

    public void RequestUserToUpdateApplication() => ScreenOn(requestUserToUpdateApplication);

    public void RedirectToAppStorePage() =>
        World.Application.OpenUrl("https://" + appStoreHost + "/store/apps/details?id=" + World.Application.Identifier);

    public void HideAllButtonsDuringAd() => ScreenOff(button_Revive, button_Triple, button_DeclineRevive, button_DeclineTriple);

    private static void ScreenOn(params SceneObject[] screens)
    {
        foreach (var screen in screens) screen.SetActive(true);
    }

    private static void ScreenOff(params SceneObject[] screens)
    {
        foreach (var screen in screens) screen.SetActive(false);
    }

    /// <summary>
    /// Controls taps only, not visibility. Each screen passed to the raycast helpers must carry a
    /// GraphicRaycaster, or the call throws.
    /// </summary>
    private static void RaycastOn(params SceneObject[] screens)
    {
        foreach (var screen in screens) screen.GetComponent<GraphicRaycaster>()!.Enabled = true;
    }

    private static void RaycastOff(params SceneObject[] screens)
    {
        foreach (var screen in screens) screen.GetComponent<GraphicRaycaster>()!.Enabled = false;
    }

    /// <summary>
    /// The status is inverted: true means something blocks the screens, so their raycasters go off,
    /// and false turns them on.
    /// </summary>
    private static void RaycastViaStatus(bool status, params SceneObject[] screens)
    {
        foreach (var screen in screens) screen.GetComponent<GraphicRaycaster>()!.Enabled = !status;
    }
}
