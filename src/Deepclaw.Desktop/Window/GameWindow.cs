using System.Numerics;
using Deepclaw.Desktop.Art;
using Deepclaw.Desktop.Audio;
using Deepclaw.Desktop.Rendering;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Raylib_cs;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// The native window with everything drawn in it: the painted art, the fonts, the renderer and the sound
/// device. It passes the window's own events to a world: focus lost and regained, minimised and restored,
/// F11 (full screen) and Escape (the game's back action).
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly WindowStateTracker state = new();
    private bool disposed;

    private readonly WorldLogForwarder logForwarder = new();

    private GameWindow(WindowSettings settings, Task<ArtPictures> art)
    {
        var log = new Log();
        log.AddSink(logForwarder);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(settings.TargetFramesPerSecond);
        Fonts = new FontLibrary(settings.FontFolder, log);
        Art = new ArtLibrary(Fonts, log, art);
        Art.SetWindowIcon();
        Renderer = new SceneRenderer(Art, Fonts);
        Audio = new RaylibAudio(log);
    }

    public FontLibrary Fonts { get; }
    public ArtLibrary Art { get; }
    public SceneRenderer Renderer { get; }
    public RaylibAudio Audio { get; }

    /// <summary>What Escape does; the game binds its back-out here.</summary>
    public Action<World>? Back { get; set; }

    /// <summary>The close button was pressed.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Opens the window, or says in one line on <paramref name="error"/> why it cannot, and returns null.</summary>
    public static GameWindow? Open(WindowSettings settings, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(error);
        var problem = DisplayCheck.Problem(Environment.GetEnvironmentVariable);
        if (problem != null)
        {
            error.WriteLine(problem);
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (NativeDisplayProbe.Problem(display) is { } native)
        {
            error.WriteLine($"Deepclaw cannot open its window: {native}; " + DisplayCheck.HowToRun + ".");
            return null;
        }
        var art = ArtLibrary.Prepare(settings.FontFolder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = (ConfigFlags)0;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        try
        {
            Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error.WriteLine($"Deepclaw could not load its window library ({e.Message}); " + DisplayCheck.HowToRun + ".");
            return null;
        }
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine($"Deepclaw could not open a window on display '{display}' (no OpenGL 3.3 there?); " + DisplayCheck.HowToRun + ".");
            return null;
        }
        return new GameWindow(settings, art);
    }

    /// <summary>
    /// Passes this frame's window events to the world, before it steps. With <paramref name="windowSizedInput"/>
    /// the pointer's screen is the window (play); without it the world keeps its own (the driver's fixed screen).
    /// </summary>
    public void HandleEvents(World world, bool windowSizedInput)
    {
        ArgumentNullException.ThrowIfNull(world);
        logForwarder.Target = world.Log;
        if (windowSizedInput) world.Input.ScreenSize = new Vector2(Width, Height);
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) && Back != null) PressBack(world, Back);
        var focused = Raylib.IsWindowFocused();
        var minimised = Raylib.IsWindowMinimized();
        if (state.Differs(focused, minimised)) Observe(world, focused, minimised);
    }

    // Like a tap, the key's and the window's events run with the world's main-thread context. (Kept apart
    // from the per-frame path, whose steady frames then allocate nothing.)
    private static void PressBack(World world, Action<World> back) => world.Dispatcher.Run(() => back(world));

    private void Observe(World world, bool focused, bool minimised) => world.Dispatcher.Run(() => state.Observe(world, focused, minimised));

    /// <summary>Draws the world and shows it; with a path, the picture is also written there (PNG) before it is shown.</summary>
    public bool Present(World world, string? screenshotPath = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        logForwarder.Target = world.Log;
        Audio.Update();
        Raylib.BeginDrawing();
        Renderer.Draw(world, Width, Height);
        var saved = false;
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var folder = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
            if (folder != null) Directory.CreateDirectory(folder);
            saved = Raylib.ExportImage(image, screenshotPath);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
        return saved;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Audio.Dispose();
        Art.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
