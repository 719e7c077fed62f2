using System.Collections;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Routines;
using Deepclaw.Game.ConsentAttribution;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Presentation;
using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// Takes the game from launch to loaded player data: pings until the network answers, signs in, lets the
/// configuration read and the bootstrap run, then gates on the version and starts the outside services.
/// A step that fails is tried again after a growing pause, said on the connecting screen. Afterwards it
/// keeps watching the connection and freezes the game while it is lost.
/// </summary>
public sealed class SystemMaster : Component
{
    public static ConnectionState connectionState { get => GameStatics.Current.connectionState; set => GameStatics.Current.connectionState = value; }
    public static DataUpdateState dataUpdateState { get => GameStatics.Current.dataUpdateState; set => GameStatics.Current.dataUpdateState = value; }
    public static bool updateInProgress { get => GameStatics.Current.updateInProgress; set => GameStatics.Current.updateInProgress = value; }
    public static SystemMaster? instance { get => GameStatics.Current.systemMaster; private set => GameStatics.Current.systemMaster = value; }

    public const string UnreachableText = "Can't reach the game server.";
    public const string RunPausedText = "Can't reach the game server. Your run is paused.";

    public string pingURL = "";
    public float pingInterval = 3f;
    public int Required_Minimal_Game_Version;

    /// <summary>The backend's anonymous authentication, handed over by the scene.</summary>
    public required ICloudAuth auth;

    /// <summary>Says on the connecting screen why start-up waits; absent in a scene without screens.</summary>
    public ConnectingNotice? connectingNotice;

    private CloudSaveSystem? cloudSaveSystem;
    private CMPManager? cmpManager;

    // True while a try of the start-up steps runs: a failure ends that try once, and only that try.
    private bool stepsRunning;
    private int failedTries;
    private Routine? retry;

    // True while a failed connection check at launch waits for its pause; Retry cuts the pause short.
    private bool probeWaiting;

    // The connecting screen says the server cannot be reached.
    private bool saidUnreachable;

    /// <summary>The last check reached the server and it answered with an error (its database is down, say).</summary>
    public bool ServerReportsTrouble { get; private set; }

    public static bool IsUpdatedAndConnected() =>
        connectionState == ConnectionState.Online && dataUpdateState == DataUpdateState.updated;

    protected override void Awake()
    {
        instance = this;
        World.Time.TimeScale = 1f;
        World.Log.Enabled = false;
        cloudSaveSystem = GetComponent<CloudSaveSystem>();
        cmpManager = GetComponent<CMPManager>();
    }

    protected override void Start() => StartCoroutine(PerformContinuousConnectionChecks());

    public IEnumerator PerformContinuousConnectionChecks()
    {
        while (true)
        {
            var ping = World.Http.HeadAsync(pingURL, TimeSpan.FromSeconds(3));
            yield return new WaitUntil(() => ping.IsCompleted);
            // Any answer, even an error status, means the server is there: what it cannot do, each call finds out.
            connectingNotice?.ProbeAnswered(ping.Result.Answered);
            ServerReportsTrouble = ping.Result.Answered && !ping.Result.IsSuccess;
            if (ping.Result.Answered)
            {
                // The server that could not be reached answers: the connecting screen stops saying otherwise.
                if (saidUnreachable) connectingNotice?.Hide();
                saidUnreachable = false;
                connectionState = ConnectionState.Online;
                if (dataUpdateState == DataUpdateState.outdated && !updateInProgress) UpdateData();
            }
            else
            {
                connectionState = ConnectionState.Offline;
                if (dataUpdateState == DataUpdateState.outdated && !updateInProgress)
                {
                    yield return UnreachableAtLaunch();
                    continue;
                }
            }

            if (dataUpdateState == DataUpdateState.updated)
            {
                if (connectionState == ConnectionState.Offline) ConnectionLost();
                else ConnectionBack();
            }
            yield return new WaitForSecondsRealtime(pingInterval);
        }
    }

    /// <summary>
    /// The game freezes under the overlay, which says why and when the connection is tried again. A running run
    /// is paused first, so it comes back on its pause panel and goes on when the player resumes it.
    /// </summary>
    private void ConnectionLost()
    {
        var buffer = DataSyncBuffer.Instance;
        var paused = GameManager.Instance?.PauseRunningRun() == true;
        buffer?.SetSynchronizationState(true);
        if (buffer == null) return;
        // The overlay may have been up already (a change being stored): it must give back the paused run.
        if (paused) buffer.timescale_BeforeBuffer = 0f;
        var problem = GameManager.Instance?.RunInProgress == true ? RunPausedText : UnreachableText;
        buffer.ConnectionLost(problem, World.Time.RealTimeSinceStart + pingInterval);
    }

    private static void ConnectionBack()
    {
        DataSyncBuffer.Instance?.ConnectionBack();
        DataSyncBuffer.Instance?.SetSynchronizationState(false);
    }

    /// <summary>
    /// The server did not answer before start-up began: the connecting screen says so with the same growing
    /// pause as a failed step, and the next check comes after it (or at once with Retry).
    /// </summary>
    private IEnumerator UnreachableAtLaunch()
    {
        failedTries++;
        var seconds = StartupBackoff.Seconds(failedTries);
        connectingNotice?.Show(StartupFault.Store, seconds);
        saidUnreachable = true;
        var until = World.Time.RealTimeSinceStart + seconds;
        var nextCheck = World.Time.RealTimeSinceStart + pingInterval;
        probeWaiting = true;
        // A long pause still checks every ping interval, so a server that is back is seen at once.
        while (probeWaiting && World.Time.RealTimeSinceStart < until)
        {
            if (World.Time.RealTimeSinceStart < nextCheck)
            {
                yield return null;
                continue;
            }
            var ping = World.Http.HeadAsync(pingURL, TimeSpan.FromSeconds(3));
            yield return new WaitUntil(() => ping.IsCompleted);
            if (ping.Result.Answered) break;
            nextCheck = World.Time.RealTimeSinceStart + pingInterval;
        }
        probeWaiting = false;
        connectingNotice?.Retrying();
    }

    /// <summary>
    /// How far start-up has come, from 0 to 1: the server answered, the player signed in, the player's game
    /// read, the game ready. It never runs ahead of what is done, however long a step keeps failing.
    /// </summary>
    public static float StartupProgress() =>
        dataUpdateState == DataUpdateState.updated ? 1f
        : CloudSaveSystem.cloudSaveData != null ? 0.75f
        : CloudSaveSystem.UserID.Length > 0 ? 0.5f
        : connectionState == ConnectionState.Online ? 0.25f
        : 0f;

    public void UpdateData()
    {
        World.Log.Info("Initializing Data Update..");
        updateInProgress = true;
        stepsRunning = true;
        AuthorizeUser();
    }

    /// <summary>
    /// A start-up step could not be done: the connecting screen says so, and the steps start again after
    /// 1, 2, 4 ... 30 seconds (or at once with its Retry button). The update stays in progress meanwhile,
    /// so the connection checks do not start a second one.
    /// </summary>
    public void StartupStepFailed(StartupFault fault)
    {
        if (!stepsRunning) return;
        stepsRunning = false;
        failedTries++;
        var seconds = StartupBackoff.Seconds(failedTries);
        World.Log.Warning("Start-up stopped ({0}); trying again in {1} s.", fault, seconds);
        connectingNotice?.Show(fault, seconds);
        retry = StartCoroutine(RetryAfter(seconds));
    }

    /// <summary>The connecting screen's Retry button: the waiting steps start now.</summary>
    public void RetryNow()
    {
        probeWaiting = false;
        if (retry == null) return;
        StopCoroutine(retry);
        StartAgain();
    }

    private IEnumerator RetryAfter(int seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        StartAgain();
    }

    private void StartAgain()
    {
        retry = null;
        connectingNotice?.Retrying();
        UpdateData();
    }

    public void AuthorizeUser()
    {
        if (auth.CurrentUser is { } current)
        {
            cloudSaveSystem!.InitializeCloudDatabase(current.UserId);
            return;
        }
        MainThreadTask.Start(World, () => SignInAsync(auth));
    }

    private async Task SignInAsync(ICloudAuth authentication)
    {
        SignInResult result;
        try
        {
            result = await authentication.SignInAnonymouslyAsync();
        }
        catch (Exception e) when (e is CloudException or IOException or HttpRequestException)
        {
            result = SignInResult.Failed(e.Message);
        }
        switch (result.Status)
        {
            case SignInStatus.Cancelled:
                World.Log.Error("SignInAnonymouslyAsync was canceled.");
                StartupStepFailed(StartupFault.SignIn);
                break;
            case SignInStatus.Failed:
                World.Log.Error("SignInAnonymouslyAsync encountered an error: " + result.ErrorText);
                StartupStepFailed(StartupFault.SignIn);
                break;
            default:
                var user = result.User!;
                World.Log.Info("User signed in successfully: {0} ({1})", user.DisplayName, user.UserId);
                cloudSaveSystem!.InitializeCloudDatabase(user.UserId);
                break;
        }
    }

    /// <summary>The player data is saved: gate on the version, then start the outside services.</summary>
    public void DataUpdateSuccess()
    {
        var version = CloudSaveSystem.ReadApplicationVersion(World.Application);
        World.Log.Info("Current Version : {0}, Minimal Required : {1}", version, Required_Minimal_Game_Version);
        stepsRunning = false;
        failedTries = 0;
        connectingNotice?.Hide();
        if (version < Required_Minimal_Game_Version)
        {
            GameManager.Instance?.RequestUserToUpdateApplication();
            return;
        }
        World.Log.Info("Data Updated Successfuly. initializing Game Content..");
        CheckBackendDependencies();
        AttributionLiveOps.Instance?.ConnectAttribution();
        updateInProgress = false;
        dataUpdateState = DataUpdateState.updated;
        cmpManager?.InitializeCMP();
    }

    public void CheckBackendDependencies() => MainThreadTask.Start(World, () => CheckDependenciesAsync(auth));

    private async Task CheckDependenciesAsync(ICloudAuth authentication)
    {
        var status = await authentication.CheckDependenciesAsync();
        if (status != DependencyStatus.Available)
            World.Log.Error("Could not resolve all cloud backend dependencies: {0}", status);
    }
}
