/*
 * Checks that GameLauncher.StartWhile builds the scene on a different thread from the caller while
 * the caller's own work runs, and that a failure on either side reaches the caller. The first test
 * makes the two sides wait for each other, so it passes only if they overlap. The second fails one
 * side at a time and then starts again on the same data folder. Every launch of a test uses the
 * one temporary folder, which Dispose deletes.
 */
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Timing;
using Deepclaw.Hosting;
using Deepclaw.Services.Settings;

namespace Deepclaw.Desktop.Tests.Hosting;

/// <summary>The game starts on another thread while the window loads its art, and is handed over whole.</summary>
public sealed class StartWhileTests : IDisposable
{
    /// <summary>
    /// Bounds each wait, so a start that ran the two sides in turn would end in an exception with a
    /// message instead of hanging the test run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-start-while-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheSceneIsBuiltOnAnotherThreadWhileTheWorkMeanwhileRuns()
    {
        using var building = new ManualResetEventSlim();
        using var loaded = new ManualResetEventSlim();
        var buildThread = 0;
        // Each side waits for the other: run one after the other, neither would get on.
        var game = new GameDefinition(() => { }, session =>
        {
            buildThread = Environment.CurrentManagedThreadId;
            building.Set();
            if (!loaded.Wait(Patience)) throw new InvalidOperationException("the work meanwhile did not run during the start");
            session.World.CreateObject("built");
        });
        using var session = Launcher(game).StartWhile(Parts(), () =>
        {
            if (!building.Wait(Patience)) throw new InvalidOperationException("the scene was not built during the work meanwhile");
            loaded.Set();
        });
        // The scene callback stored its thread id before StartWhile returned; equality would mean
        // the scene was built on the calling thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, buildThread);
        session.World.Step();
        Assert.NotNull(session.World.Find("built"));
    }

    [Theory]
    [InlineData("scene")]
    [InlineData("meanwhile")]
    public void AFailureOfEitherSideComesOutAndTheDataFolderIsLetGo(string failing)
    {
        var game = new GameDefinition(() => { }, _ =>
        {
            if (failing == "scene") throw new InvalidOperationException(failing);
        });
        var loaded = false;
        var failure = Assert.Throws<InvalidOperationException>(() => Launcher(game).StartWhile(Parts(), () =>
        {
            // Set before the throw, so the later check holds in both cases: the work still runs
            // when it is the scene that fails.
            loaded = true;
            if (failing == "meanwhile") throw new InvalidOperationException(failing);
        }));
        Assert.Equal(failing, failure.Message);
        Assert.True(loaded);
        // Another process-like start takes the same data folder: the failed launch holds nothing of it.
        using var again = Launcher(new GameDefinition(() => { }, _ => { })).Start(Parts());
    }

    private GameLauncher Launcher(GameDefinition game) =>
        new(new LaunchOptions { Services = new ServiceSettings { DataFolder = folder }, ManualClock = new ManualClock() }, game);

    private static HostParts Parts() => new() { Clock = new ManualClock(), PointerSource = new ScriptedPointer() };
}
