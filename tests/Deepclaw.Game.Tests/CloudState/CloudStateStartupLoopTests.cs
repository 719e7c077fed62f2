using System.Net;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Net;
using Deepclaw.Game.CloudState;
using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.Tests.CloudState;

[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateStartupLoopTests
{
    private readonly HeadlessHost host;
    private readonly MemoryLogSink sink = new();
    private readonly ScriptedAuth auth = new();
    private volatile bool networkUp;
    private volatile int answerStatus = 200;

    public CloudStateStartupLoopTests()
    {
        GameStatics.ResetAll();
        var log = new Log { KeptOn = true };
        log.AddSink(sink);
        var router = new HostRouter { AllowNetwork = false };
        router.Map("ping.test", _ => networkUp
            ? new HttpResponseMessage((HttpStatusCode)answerStatus)
            : throw new HttpRequestException("network down"));
        host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, Log = log, HttpHosts = router }));
        var owner = new SceneObject("SystemMaster");
        owner.AddComponent(new SystemMaster { auth = auth, pingURL = "https://ping.test/" });
        owner.AddComponent(new CloudSaveSystem());
        host.World.Add(owner);
    }

    [Fact]
    public void AFailedPingBeforeTheDataIsLoadedOnlyChangesTheConnectionState()
    {
        // Long enough for a ping to have failed, which the Offline state confirms.
        host.RunFor(7);

        Assert.Equal(ConnectionState.Offline, SystemMaster.connectionState);
        Assert.Equal(DataUpdateState.outdated, SystemMaster.dataUpdateState);
        Assert.False(SystemMaster.updateInProgress);
        Assert.Equal(0, auth.SignInCalls);
        Assert.False(DataSyncBuffer.synchronizing);
    }

    [Fact]
    public void TheFirstAnsweredPingStartsTheUpdateAndLaterPingsDoNotStartAnother()
    {
        host.RunFor(4);
        Assert.Equal(0, auth.SignInCalls);

        networkUp = true;
        Assert.True(host.RunUntil(() => auth.SignInCalls > 0, 4));
        // The sign-in has no answer set and stays open, so pings during these 7 seconds meet an
        // update in progress.
        host.RunFor(7);

        Assert.Equal(1, auth.SignInCalls);
        Assert.Equal(ConnectionState.Online, SystemMaster.connectionState);
        Assert.True(SystemMaster.updateInProgress);
        Assert.True(sink.Contains("Initializing Data Update.."));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    [InlineData(503)]
    public void AnyAnswerToThePingMeansTheServerIsThere(int status)
    {
        answerStatus = status;
        networkUp = true;

        Assert.True(host.RunUntil(() => auth.SignInCalls > 0, 4));

        Assert.Equal(ConnectionState.Online, SystemMaster.connectionState);
    }

    [Fact]
    public void AStillValidUserSkipsTheSignIn()
    {
        // The user is set before the first ping, so the update finds it and has no need to ask.
        auth.CurrentUser = new CloudUser("returning-user", "");
        networkUp = true;

        Assert.True(host.RunUntil(() => sink.Contains("Authenticated ID : returning-user"), 4));

        Assert.Equal(0, auth.SignInCalls);
        Assert.Equal("returning-user", CloudSaveSystem.UserID);
    }

    public static TheoryData<SignInStatus, string> FailedSignIns => new()
    {
        { SignInStatus.Cancelled, "SignInAnonymouslyAsync was canceled." },
        { SignInStatus.Failed, "SignInAnonymouslyAsync encountered an error: no account service" },
    };

    [Theory]
    [MemberData(nameof(FailedSignIns))]
    public void AFailedSignInIsTriedAgainAfterAPauseThatDoublesUpToThirtySecondsUntilItSucceeds(SignInStatus status, string error)
    {
        auth.Answer = status == SignInStatus.Cancelled ? SignInResult.Cancelled() : SignInResult.Failed("no account service");
        networkUp = true;

        // The first request is the starting point; from there each gap is measured against the
        // request before it.
        var previous = NextSignIn();
        // Doubling from 1 gives 16 and then 32, which the cap turns into 30; the second 30 shows
        // that it stays there.
        foreach (var pause in new[] { 1, 2, 4, 8, 16, 30, 30 })
        {
            var at = NextSignIn();
            Assert.InRange(at - previous, pause - 0.05, pause + 0.2);
            previous = at;
        }
        // One request before the loop and seven in it have failed, which makes eight errors.
        Assert.Equal(8, sink.Entries.Count(e => e.Level == LogLevel.Error && e.Text == error));
        Assert.True(SystemMaster.updateInProgress);

        auth.Answer = SignInResult.Succeeded(new CloudUser("patient-user", ""));
        // The pending pause is the capped 30 seconds, so a limit of 31 covers it.
        Assert.True(host.RunUntil(() => sink.Contains("Authenticated ID : patient-user"), 31));
        Assert.Equal(9, auth.SignInCalls);
        Assert.Equal("patient-user", CloudSaveSystem.UserID);
    }

    /// <summary>Runs until the next sign-in request and gives its time.</summary>
    private double NextSignIn()
    {
        // The count at the time of the call is the base, so an earlier request is not taken for
        // the next one. The 40-second limit lies above the longest pause.
        var calls = auth.SignInCalls;
        Assert.True(host.RunUntil(() => auth.SignInCalls > calls, 40), $"sign-in {calls + 1} never came");
        return host.World.Time.RealTimeSinceStart;
    }

    /// <summary>Sign-in that answers as told, or never when no answer is set.</summary>
    private sealed class ScriptedAuth : ICloudAuth
    {
        public CloudUser? CurrentUser { get; set; }
        public SignInResult? Answer { get; set; }
        public int SignInCalls { get; private set; }

        public Task<SignInResult> SignInAnonymouslyAsync()
        {
            SignInCalls++;
            // The task of a source that nobody completes stays pending, which holds the update at
            // sign-in.
            return Answer is { } answer ? Task.FromResult(answer) : new TaskCompletionSource<SignInResult>().Task;
        }

        public Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    }
}
