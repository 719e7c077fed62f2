using System.Collections.Concurrent;
using Deepclaw.Desktop.Art;
using Deepclaw.Desktop.Window;
using Deepclaw.TestSupport;
using Deepclaw.Engine.Core;
using Raylib_cs;

namespace Deepclaw.Desktop.Tests.Window;

/// <summary>
/// One real window for the smoke tests, under a virtual display when the machine has none. The window's
/// graphics context belongs to the thread that opened it, so every call runs on that one thread.
/// </summary>
public sealed class SmokeWindow : IDisposable
{
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;
    private readonly VirtualDisplay? display;
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-smoke-").FullName;
    private GameWindow? window;
    private string? problem;
    private Exception? windowFailure;

    public SmokeWindow()
    {
        display = VirtualDisplay.StartIfNeeded();
        using var opened = new ManualResetEventSlim();
        // An exception left on this thread would end the whole test process, so it is kept and thrown to the test.
        thread = new Thread(() =>
        {
            try
            {
                var error = new StringWriter();
                // The tests' art is kept in their own folder, not in the cache of the user running them.
                window = GameWindow.Open(new WindowSettings { VSync = false, TargetFramesPerSecond = 0, Resizable = false, Cache = new ArtCache(CacheFolder) }, error);
                problem = error.ToString();
            }
            catch (Exception e)
            {
                windowFailure = e;
            }
            opened.Set();
            foreach (var job in work.GetConsumingEnumerable()) job();
            try
            {
                window?.Dispose();
            }
            catch (Exception e)
            {
                windowFailure = e;
            }
        }) { IsBackground = true, Name = "smoke window" };
        thread.Start();
        opened.Wait();
        if (window != null) return;
        work.CompleteAdding();
        thread.Join();
        display?.Dispose();
        throw new InvalidOperationException("The smoke test window did not open: " + problem, windowFailure);
    }

    /// <summary>Where this window keeps its finished art, inside the window's temporary folder.</summary>
    public string CacheFolder => Path.Combine(folder, "cache");

    public int Width => Run(w => w.Width);
    public int Height => Run(w => w.Height);

    /// <summary>Steps the world a few frames in the window, then returns the window's picture (RGBA, rows top down).</summary>
    public Picture Show(World world, int frames = 3)
    {
        var path = Path.Combine(folder, $"shot-{Guid.NewGuid():N}.png");
        var saved = Run(w =>
        {
            for (var i = 0; i < frames; i++)
            {
                w.HandleEvents(world, windowSizedInput: false);
                world.Step();
                w.Present(world);
            }
            return w.Present(world, path);
        });
        Assert.True(saved, "the screenshot was not written");
        return Picture.Load(path);
    }

    public T Run<T>(Func<GameWindow, T> call)
    {
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                result = call(window!);
            }
            catch (Exception e)
            {
                failure = e;
            }
            done.Set();
        });
        done.Wait();
        if (failure != null) throw new InvalidOperationException("The window call failed.", failure);
        return result;
    }

    public void Dispose()
    {
        work.CompleteAdding();
        // The window thread may still be in the queue or in the window library: the queue and the display stay
        // until it has left both, or the process is taken down with it.
        thread.Join();
        work.Dispose();
        display?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A picture still open elsewhere; the temp folder is cleaned by the system.
        }
        if (windowFailure != null) throw new InvalidOperationException("The smoke test window failed to close.", windowFailure);
    }
}
