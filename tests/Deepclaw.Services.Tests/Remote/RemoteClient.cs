using Deepclaw.Services.Cloud;
using Deepclaw.Services.Remote;
using Deepclaw.Services.Tests.Cloud;

namespace Deepclaw.Services.Tests.Remote;

/// <summary>One game installation (a data folder) talking to a fake server, with a test thread as its main thread.</summary>
internal sealed class RemoteClient : IDisposable
{
    public static readonly RemoteOptions QuickOptions = new()
    {
        AttemptTimeout = TimeSpan.FromSeconds(2),
        TotalTimeout = TimeSpan.FromSeconds(5),
        RetryDelay = TimeSpan.FromMilliseconds(1),
        BreakDuration = TimeSpan.FromMilliseconds(500),
        BreakSampling = TimeSpan.FromSeconds(30),
        ConflictPause = TimeSpan.FromMilliseconds(5),
    };

    public RemoteClient(FakeGameServer server, string folder, RemoteOptions? options = null)
    {
        Http = new ServerHttp(new Uri("http://game.test/"), server, options ?? QuickOptions, Outside, CircuitClock);
        Session = new RemoteSession(Http, new DeviceCredentialStore(folder, Reports.Enqueue), Reports.Enqueue, Clock);
        Auth = new RemoteCloudAuth(Session, Main.Dispatcher, Faults);
        Database = new RemoteCloudDatabase(Session, Main.Dispatcher, Faults, Reports.Enqueue);
    }

    /// <summary>The session's clock, which decides when a token is renewed; the fake server's tokens do not age.</summary>
    public FixedTimeProvider Clock { get; } = new(DateTimeOffset.UnixEpoch);

    /// <summary>The clock the circuit breaker reads: an open circuit stays open until the test moves it.</summary>
    public FixedTimeProvider CircuitClock { get; } = new(DateTimeOffset.UnixEpoch);

    /// <summary>The network between this installation and the server.</summary>
    public OutsideWorld Outside { get; } = new();

    public CloudMainThread Main { get; } = new();

    public System.Collections.Concurrent.ConcurrentQueue<string> Reports { get; } = new();

    public CloudFaults Faults { get; } = new();

    public ServerHttp Http { get; }

    public RemoteSession Session { get; }

    public RemoteCloudAuth Auth { get; }

    public RemoteCloudDatabase Database { get; }

    public string SignIn()
    {
        var result = Main.Wait(Auth.SignInAnonymouslyAsync());
        Assert.Equal(SignInStatus.Succeeded, result.Status);
        return result.User!.UserId;
    }

    public DocumentReference PlayerDocument => Database.Document("GameData/" + Auth.CurrentUser!.UserId);

    /// <summary>Adds one to the document's counter "n" in a transaction; counts the body's runs.</summary>
    public Task<long> Increment(DocumentReference document, Action? eachRun = null, string? requestId = null, ChangeMove? move = null) =>
        Database.RunTransactionAsync(async transaction =>
        {
            eachRun?.Invoke();
            var snapshot = await transaction.GetSnapshotAsync(document);
            var next = (snapshot.Exists ? snapshot.GetValue<long>("n") : 0) + 1;
            if (move is null) transaction.Update(document, [new("n", next)]);
            else transaction.Update(document, [new("n", next)], move);
            return next;
        }, requestId);

    public void Dispose() => Http.Dispose();
}
