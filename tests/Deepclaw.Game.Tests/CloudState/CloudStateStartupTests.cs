using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Tests.Harness;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Settings;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>Start-up outcomes that depend on the configuration and the stored player document.</summary>
[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateStartupTests
{
    /// <summary>
    /// The running version is 1, so a minimum of 0 or 1 lets it in and 2 does not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheVersionGateLetsTheRunningVersionPlayFromTheMinimumOn(int minimum, bool passes)
    {
        using var started = new StartedGame(new GameHarness(config: new { Required_Minimal_Game_Version = minimum }));

        Assert.True(started.Game.Log.Contains($"Current Version : 1, Minimal Required : {minimum}"));
        Assert.Equal(!passes, started.Game.IsActive("requestUserToUpdateApplication"));
        Assert.Equal(passes ? DataUpdateState.updated : DataUpdateState.outdated, SystemMaster.dataUpdateState);
        // A start-up stopped at the gate stays marked as in progress, with its data still
        // outdated.
        Assert.Equal(!passes, SystemMaster.updateInProgress);
        Assert.Equal(passes, started.Game.Log.Contains("Data Updated Successfuly. initializing Game Content.."));
    }

    [Fact]
    public void AfterTheGateTheOverlayFollowsTheConnection()
    {
        using var started = new StartedGame();

        // The game is already past start-up here, so the lost connection shows as the freezing
        // overlay.
        started.Game.Services.Outside.NetworkDown = true;
        started.Game.RunUntil(() => DataSyncBuffer.synchronizing, 10, "the overlay");
        Assert.Equal(0f, started.Game.World.Time.TimeScale);
        Assert.Equal(ConnectionState.Offline, SystemMaster.connectionState);

        started.Game.Services.Outside.NetworkDown = false;
        started.Game.RunUntil(() => !DataSyncBuffer.synchronizing, 10, "the overlay to go");
        Assert.Equal(1f, started.Game.World.Time.TimeScale);
        Assert.Equal(ConnectionState.Online, SystemMaster.connectionState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConnectingScreenShowsTheOfflinePictureOnlyAfterAConnectionCheckFailed(bool networkDown)
    {
        var game = new GameHarness();
        try
        {
            // Set before the test runs the game, so that its connection check fails from the
            // start.
            game.Services.Outside.NetworkDown = networkDown;
            var seen = false;
            game.RunUntil(() =>
            {
                // Remembered in a variable, since the wait also ends on the menu and the assert
                // below has to tell the two endings apart.
                seen |= game.IsActive("NoConnectionIcon");
                return seen || game.IsActive("mainMenuScreen");
            }, 30, "the offline picture or the menu");
            Assert.Equal(networkDown, seen);
            Assert.Equal(networkDown, game.IsActive("noInternetConnectionScreen"));
            if (!networkDown) return;

            game.Services.Outside.NetworkDown = false;
            game.RunUntil(() => !game.IsActive("NoConnectionIcon"), 10, "the next check to answer");
            // An answered check takes away the picture but not the screen, which stays while
            // start-up goes on to the menu.
            Assert.True(game.IsActive("noInternetConnectionScreen"));
            game.RunToMenu();
        }
        finally
        {
            game.Dispose();
            GameStatics.ResetAll();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AServerUnreachableAtLaunchIsSaidWithItsRetryAndTheMenuFollowsOnceItAnswers(bool tapRetry)
    {
        var game = new GameHarness();
        try
        {
            game.Services.Outside.NetworkDown = true;
            game.RunUntil(() => game.IsActive("connectingMessage"), 10, "the connecting screen to say what is wrong");
            Assert.Equal("Can't reach the game server. Retrying in 1 s", game.Text("connectingMessage"));
            // The pauses run 1, 2, 4, so this text belongs to the third failure, about 3 seconds
            // of pauses after the first.
            game.RunUntil(() => game.Text("connectingMessage") == "Can't reach the game server. Retrying in 4 s", 15, "the third check to fail");
            Assert.True(game.IsActive("RetryButton"));
            Assert.False(game.IsActive("mainMenuScreen"));

            game.Services.Outside.NetworkDown = false;
            // Without the tap, the same wait has to end through the timer alone.
            if (tapRetry) game.Tap("RetryButton");
            // With Retry sooner than the four seconds the timer would take.
            game.RunUntil(() => game.IsActive("mainMenuScreen"), tapRetry ? 3 : 10, "the menu without a relaunch");
            Assert.False(game.IsActive("connectingMessage"));
            Assert.Equal(DataUpdateState.updated, SystemMaster.dataUpdateState);
        }
        finally
        {
            game.Dispose();
            GameStatics.ResetAll();
        }
    }

    [Fact]
    public void TheConnectingBarShowsOnlyTheStepsDoneAndAServerThatIsBackClearsTheMessageWithinACheck()
    {
        var game = new GameHarness();
        try
        {
            var bar = game.Find("loadingBarFill").GetComponent<Image>()!;
            game.Services.Outside.NetworkDown = true;
            game.RunUntil(() => game.Text("connectingMessage") == "Can't reach the game server. Retrying in 8 s", 30, "the fourth check to fail");
            Assert.Equal(0f, bar.FillAmount);

            game.Services.Outside.NetworkDown = false;
            // Sooner than the eight seconds: the pause still checks every three.
            game.RunUntil(() => !game.IsActive("connectingMessage"), 3.5, "the message to go");
            Assert.True(game.IsActive("noInternetConnectionScreen"));
            game.RunToMenu();
            // The screen goes the frame the last step is done; the bar had followed the steps before it.
            Assert.InRange(bar.FillAmount, 0.5f, 0.75f);
            Assert.Equal(1f, SystemMaster.StartupProgress());
        }
        finally
        {
            game.Dispose();
            GameStatics.ResetAll();
        }
    }

    [Theory]
    [InlineData(DataUpdateState.outdated, false, "", ConnectionState.Offline, 0f)]
    [InlineData(DataUpdateState.outdated, false, "", ConnectionState.Online, 0.25f)]
    [InlineData(DataUpdateState.outdated, false, "player", ConnectionState.Offline, 0.5f)]
    [InlineData(DataUpdateState.outdated, true, "player", ConnectionState.Online, 0.75f)]
    [InlineData(DataUpdateState.updated, true, "player", ConnectionState.Offline, 1f)]
    public void StartUpProgressCountsTheStepsDone(DataUpdateState update, bool record, string user, ConnectionState connection, float progress)
    {
        GameStatics.ResetAll();
        SystemMaster.dataUpdateState = update;
        CloudSaveSystem.cloudSaveData = record ? new CloudSaveData() : null;
        CloudSaveSystem.UserID = user;
        SystemMaster.connectionState = connection;

        Assert.Equal(progress, SystemMaster.StartupProgress());
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Each row puts a wrong type in a field: text for a number, a number for a flag, text inside
    /// the flag list, and a flag in place of a list.
    /// </summary>
    public static TheoryData<string, object?> BadPlayerFields => new()
    {
        { "HeightLevel", "fifty" },
        { "GuardianDetected", 1 },
        { "IsEventOnce", new List<object?> { "no" } },
        { "Event", true },
    };

    [Theory]
    [MemberData(nameof(BadPlayerFields))]
    public void AReturningPlayerWithABadDocumentIsToldAndStartUpTriesAgainWithoutReachingTheMenu(string key, object? value)
    {
        // A first run creates the player document, which is then damaged and met again by a
        // relaunch as a returning player.
        var first = new StartedGame();
        first.Game.ExpectError("CloudSaveSystem: Error reading save data for user");
        var write = first.Game.Services.Database.Document("GameData/" + CloudSaveSystem.UserID).SetAsync([new(key, value)]);
        first.Game.RunUntil(() => write.IsCompleted, 60, "the document to change");
        var harness = first.Game.Restart();
        try
        {
            harness.RunUntil(() => harness.Log.Contains("CloudSaveSystem: Error reading save data for user"), 60, "the error");
            // With tries at 0, 1 and 1 + 2 = 3 seconds, the next would come at 3 + 4 = 7, so 5
            // more seconds take in the third try and stop short of a fourth.
            harness.RunFor(5);

            Assert.Null(CloudSaveSystem.cloudSaveData);
            Assert.False(harness.IsActive("mainMenuScreen"));
            Assert.Equal(DataUpdateState.outdated, SystemMaster.dataUpdateState);
            // Read at launch, then after 1 and 2 seconds: each try finds the same document.
            Assert.Equal(3, harness.Log.Entries.Count(e => e.Level == LogLevel.Error));
            Assert.StartsWith("Your saved game can't be read. Retrying in ", harness.Text("connectingMessage"), StringComparison.Ordinal);
        }
        finally
        {
            harness.Dispose();
            GameStatics.ResetAll();
        }
    }

    /// <summary>
    /// Each row holds the message shown, the error logged, the setting that brings the fault in
    /// before launch, and the action that clears it in the running services.
    /// </summary>
    public static TheoryData<string, string, Action<ServiceSettings>, Action<CloudFaults>> StartupFaults => new()
    {
        { "Can't reach the game server.", "CloudSaveSystem: Error fetching default data", static s => s.Switches["DatabaseDown"] = "on", static f => f.DatabaseDown = false },
        { "Can't sign in to the game server.", "SignInAnonymouslyAsync encountered an error", static s => s.Switches["SignInFault"] = "failed", static f => f.SignIn = SignInFault.None },
    };

    [Theory]
    [MemberData(nameof(StartupFaults))]
    public void APassingFaultAtLaunchIsSaidWithItsRetryAndTheGameGoesOnToTheMenuOnceItClears(string problem, string error, Action<ServiceSettings> fault, Action<CloudFaults> clear)
    {
        // The fault comes in as a service setting, so it is in place before the game makes its
        // first try.
        var game = new GameHarness(fault);
        game.ExpectError(error);
        try
        {
            game.RunUntil(() => game.IsActive("connectingMessage"), 60, "the connecting screen to say what is wrong");
            Assert.Equal(problem + " Retrying in 1 s", game.Text("connectingMessage"));
            game.RunUntil(() => game.Text("connectingMessage") == problem + " Retrying in 4 s", 10, "the third try to fail");
            Assert.True(game.IsActive("noInternetConnectionScreen"));
            Assert.False(game.IsActive("mainMenuScreen"));

            // Clearing comes before the tap, so the try that Retry starts finds the service
            // working.
            clear(game.Services.Cloud.Faults);
            game.Tap("RetryButton");
            // Sooner than the four seconds the timer would take.
            game.RunUntil(() => game.IsActive("mainMenuScreen"), 3, "the menu after Retry");
            Assert.False(game.IsActive("noInternetConnectionScreen"));
            Assert.False(game.IsActive("connectingMessage"));
            Assert.Equal(DataUpdateState.updated, SystemMaster.dataUpdateState);
        }
        finally
        {
            game.Dispose();
            GameStatics.ResetAll();
        }
    }
}
