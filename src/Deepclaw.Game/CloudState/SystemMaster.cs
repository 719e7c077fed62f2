using System.Collections;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Routines;
using Deepclaw.Game.ConsentAttribution;
using Deepclaw.Game.Flow;
using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// Takes the game from launch to loaded player data: pings until the network answers, signs in, lets the
/// configuration read and the bootstrap run, then gates on the version and starts the outside services.
/// Afterwards it keeps watching the connection and freezes the game while it is lost.
/// </summary>
public sealed class SystemMaster : Component
{
    public static ConnectionState connectionState { get => GameStatics.Current.connectionState; set => GameStatics.Current.connectionState = value; }
    public static DataUpdateState dataUpdateState { get => GameStatics.Current.dataUpdateState; set => GameStatics.Current.dataUpdateState = value; }
    public static bool updateInProgress { get => GameStatics.Current.updateInProgress; set => GameStatics.Current.updateInProgress = value; }
    public static SystemMaster? instance { get => GameStatics.Current.systemMaster; private set => GameStatics.Current.systemMaster = value; }

    public string pingURL = "";
    public float pingInterval = 3f;
    public int Required_Minimal_Game_Version;

    /// <summary>The backend's anonymous authentication, handed over by the scene.</summary>
    public required ICloudAuth auth;

    private CloudSaveSystem? cloudSaveSystem;
    private CMPManager? cmpManager;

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
            if (ping.Result.IsSuccess)
            {
                connectionState = ConnectionState.Online;
                if (dataUpdateState == DataUpdateState.outdated && !updateInProgress) UpdateData();
            }
            else connectionState = ConnectionState.Offline;

            if (dataUpdateState == DataUpdateState.updated)
                DataSyncBuffer.Instance?.SetSynchronizationState(connectionState == ConnectionState.Offline);
            yield return new WaitForSecondsRealtime(pingInterval);
        }
    }

    public void UpdateData()
    {
        World.Log.Info("Initializing Data Update..");
        updateInProgress = true;
        AuthorizeUser();
    }

    public void AuthorizeUser()
    {
        if (auth.CurrentUser is { } current)
        {
            cloudSaveSystem!.InitializeCloudDatabase(current.UserId);
            return;
        }
        _ = SignInAsync(auth);
    }

    private async Task SignInAsync(ICloudAuth authentication)
    {
        var result = await authentication.SignInAnonymouslyAsync();
        switch (result.Status)
        {
            case SignInStatus.Cancelled:
                World.Log.Error("SignInAnonymouslyAsync was canceled.");
                break;
            case SignInStatus.Failed:
                World.Log.Error("SignInAnonymouslyAsync encountered an error: " + result.ErrorText);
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

    public void CheckBackendDependencies() => _ = CheckDependenciesAsync(auth);

    private async Task CheckDependenciesAsync(ICloudAuth authentication)
    {
        var status = await authentication.CheckDependenciesAsync();
        if (status != DependencyStatus.Available)
            World.Log.Error("Could not resolve all cloud backend dependencies: {0}", status);
    }
}
