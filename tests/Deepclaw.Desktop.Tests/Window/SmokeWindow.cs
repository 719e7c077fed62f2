using System.Collections.Concurrent;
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

    public SmokeWindow()
    {
        display = VirtualDisplay.StartIfNeeded();
        using var opened = new ManualResetEventSlim();
        thread = new Thread(() =>
        {
            var error = new StringWriter();
            window = GameWindow.Open(new WindowSettings { VSync = false, TargetFramesPerSecond = 0, Resizable = false }, error);
            problem = error.ToString();
            opened.Set();
            foreach (var job in work.GetConsumingEnumerable()) job();
            window?.Dispose();
        }) { IsBackground = true, Name = "smoke window" };
        thread.Start();
        opened.Wait();
        if (window == null) throw new InvalidOperationException("The smoke test window did not open: " + problem);
    }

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
        thread.Join(10000);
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
    }
}
