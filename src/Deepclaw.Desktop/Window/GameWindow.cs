using System.Numerics;
using Deepclaw.Desktop.Art;
using Deepclaw.Desktop.Audio;
using Deepclaw.Desktop.Input;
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
    private readonly RaylibKeyboard keyboard = new();
    private bool disposed;

    private readonly WorldLogForwarder logForwarder = new();

    private readonly string? placementFile;
    private ScreenRect windowed;
    private bool wasFocused = true;
    private bool shown;
    private bool fullScreenWhenShown;

    private readonly Log log = new();
    private readonly WindowSettings settings;
    private readonly string? display;
    private readonly HeldDisplay? heldDisplay;
    private readonly Task<ArtPictures> preparedArt;
    private readonly Task<Dictionary<string, RestoredFont>> preparedFonts;
    private bool open;
    private (FontLibrary Fonts, ArtLibrary Art, SceneRenderer Renderer)? loaded;

    private GameWindow(WindowSettings settings, string? display, HeldDisplay? heldDisplay, Task<ArtPictures> art, Task<Dictionary<string, RestoredFont>> fonts)
    {
        this.settings = settings;
        this.display = display;
        this.heldDisplay = heldDisplay;
        preparedArt = art;
        preparedFonts = fonts;
        placementFile = settings.PlacementFile;
        log.AddSink(logForwarder);
        // The sound device needs no window: a game can start playing into it while the window opens.
        Audio = new RaylibAudio(log);
    }

    /// <summary>
    /// Opens the window on this thread, which is the window's thread from then on (hidden until its first frame
    /// is drawn), and puts the fonts and art on its GPU. Once; apart from <see cref="Prepare"/>, so it can
    /// overlap the game's start on another thread. Throws <see cref="WindowUnavailableException"/> when the window
    /// library or a fitting OpenGL is missing.
    /// </summary>
    public void OpenHere()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (open) return;
        var flags = (ConfigFlags)0;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        // Raylib stops the frame loop while the window is minimised; kept running, the frames see it minimised,
        // so a run pauses and the sound goes quiet (stopped, they would only resume after the window is back).
        flags |= ConfigFlags.AlwaysRunWindow;
        // Hidden until placed (so it never jumps) and its first frame is drawn (so it is never black).
        flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        var unavailable = $"Deepclaw could not open a window on display '{display}' (no OpenGL 3.3 there?); " + DisplayCheck.HowToRun + ".";
        try
        {
            WindowStartWatch.InitWindow(settings.Width, settings.Height, settings.Title, unavailable);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new WindowUnavailableException($"Deepclaw could not load its window library ({e.Message}); " + DisplayCheck.HowToRun + ".", e);
        }
        finally
        {
            // The window has its own connection now (or none): the server no longer depends on this one.
            heldDisplay?.Dispose();
        }
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException(unavailable);
        open = true;
        X11WindowLoss.WindowOpened();
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(settings.TargetFramesPerSecond);
        windowed = Inside();
        if (placementFile != null) Place(settings);
        var fonts = new FontLibrary(settings.FontFolder, log, settings.Cache, preparedFonts);
        var art = new ArtLibrary(fonts, log, preparedArt);
        art.SetWindowIcon();
        loaded = (fonts, art, new SceneRenderer(art, fonts));
    }

    private (FontLibrary Fonts, ArtLibrary Art, SceneRenderer Renderer) Loaded => loaded ?? throw new InvalidOperationException("The window is not open yet.");

    /// <summary>The kept placement when it still fits a monitor, else a window fitted to the current monitor; shown once placed.</summary>
    private void Place(WindowSettings settings)
    {
        var monitors = new List<ScreenRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var kept = WindowPlacement.Restore(placementFile!, monitors);
        var current = Raylib.GetCurrentMonitor();
        var rect = kept?.Window ?? (monitors.Count > current && current >= 0
            ? WindowPlacement.FirstWindow(monitors[current], settings.Width, settings.Height)
            : Inside());
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        windowed = rect;
        fullScreenWhenShown = kept is { FullScreen: true };
    }

    /// <summary>
    /// The window stays hidden until its first frame is drawn, so the player never sees it black while the
    /// game starts: it appears with the start screen already in it.
    /// </summary>
    private void ShowOnce()
    {
        if (shown) return;
        shown = true;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (fullScreenWhenShown) Raylib.ToggleBorderlessWindowed();
    }

    private static ScreenRect Inside()
    {
        var at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static bool FullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public FontLibrary Fonts => Loaded.Fonts;
    public ArtLibrary Art => Loaded.Art;
    public SceneRenderer Renderer => Loaded.Renderer;
    public RaylibAudio Audio { get; }

    /// <summary>What Escape does; the game binds its back-out here.</summary>
    public Action<World>? Back { get; set; }

    /// <summary>What P and Space do (pause and resume a run).</summary>
    public Action<World>? Pause { get; set; }

    /// <summary>What Enter does (the main button of the screen shown).</summary>
    public Action<World>? Accept { get; set; }

    /// <summary>Runs on every frame the window is away from the player: minimised, or without focus and pointer (a run pauses).</summary>
    public Action<World>? Away { get; set; }

    /// <summary>The close button was pressed, or the window was destroyed from outside.</summary>
    public bool CloseRequested => X11WindowLoss.WindowLost || Live(Raylib.WindowShouldClose);

    public int Width => Live(Raylib.GetScreenWidth);
    public int Height => Live(Raylib.GetScreenHeight);

    /// <summary>Opens the window, or says in one line on <paramref name="error"/> why it cannot, and returns null.</summary>
    public static GameWindow? Open(WindowSettings settings, TextWriter error)
    {
        var window = Prepare(settings, error);
        if (window == null) return null;
        try
        {
            window.OpenHere();
            return window;
        }
        catch (WindowUnavailableException e)
        {
            error.WriteLine(e.Message);
            window.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Gets the window ready to open, or says in one line on <paramref name="error"/> why it cannot (no display)
    /// and returns null. The fonts and art start coming from the cache off this thread and the sound device
    /// opens; <see cref="OpenHere"/> then opens the window.
    /// </summary>
    public static GameWindow? Prepare(WindowSettings settings, TextWriter error)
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
        var held = NativeDisplayProbe.Open(display, out var native);
        if (native != null)
        {
            error.WriteLine($"Deepclaw cannot open its window: {native}; " + DisplayCheck.HowToRun + ".");
            return null;
        }
        var art = ArtLibrary.Prepare(settings.FontFolder, settings.Cache);
        var fonts = FontLibrary.Prepare(settings.FontFolder, settings.Cache);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        return new GameWindow(settings, display, held, art, fonts);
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
        var keys = FrameKeys.Read(keyboard);
        for (var i = 0; i < keys.FullScreen; i++) Raylib.ToggleBorderlessWindowed();
        world.Input.SteerKeys = keys.Steer;
        Press(world, Back, keys.Back);
        Press(world, Pause, keys.Pause);
        Press(world, Accept, keys.Accept);
        // A window not shown yet has neither focus nor pointer, but the player has not gone anywhere.
        if (!shown) return;
        var focused = Raylib.IsWindowFocused();
        var minimised = Raylib.IsWindowMinimized();
        if (state.Differs(focused, minimised)) Observe(world, focused, minimised);
        Audio.Silenced = minimised;
        // Full screen and minimised are left out: the next start opens the window the player last saw.
        if (placementFile != null && !minimised && !FullScreen) windowed = Inside();
        // Away: the focus just went, or the window is minimised or has neither the focus nor the pointer. (A player
        // whose pointer is on the window is there, even where the desktop leaves the focus elsewhere, and may resume.)
        var away = (wasFocused && !focused) || minimised || (!focused && !Raylib.IsCursorOnScreen());
        wasFocused = focused;
        if (away && Away != null) PressKey(world, Away);
    }

    private static void Press(World world, Action<World>? key, int times)
    {
        if (key == null) return;
        for (var i = 0; i < times; i++) PressKey(world, key);
    }

    // Like a tap, the keys' and the window's events run with the world's main-thread context. (Kept apart
    // from the per-frame path, whose steady frames then allocate nothing.)
    private static void PressKey(World world, Action<World> key) => world.Dispatcher.Run(() => key(world));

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
        ShowOnce();
        return saved;
    }

    /// <summary>Reads the open window's state; raylib has none to give once the window is closed.</summary>
    private T Live<T>(Func<T> read)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return read();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        heldDisplay?.Dispose();
        if (open && placementFile != null) new WindowPlacement(windowed, FullScreen).Save(placementFile);
        Audio.Dispose();
        if (loaded is { } art)
        {
            art.Renderer.Dispose();
            art.Art.Dispose();
            art.Fonts.Dispose();
        }
        if (open) Raylib.CloseWindow();
    }
}
