using System.Diagnostics;
using Deepclaw.Desktop.Art;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Raylib_cs;

namespace Deepclaw.Desktop.Rendering;

/// <summary>
/// One frame's picture of a world: canvases with a negative sort order behind the world (the shaft's
/// background), then the sprites through the main camera, then the other canvases in sort order; all
/// clipped to the letterboxed view, with bars of the shaft's background colour around it. The draws are recorded first: when they differ
/// from the previous frame's only in places (a menu, where little moves), only those places are drawn again,
/// into the kept picture; otherwise (a run, whose shaft scrolls) the frame is drawn straight to the window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int PruneEveryFrames = 600;
    private readonly WorldRenderer worldRenderer;
    private readonly PlainCopy copy = new();
    private readonly ScaledTile tile;
    private readonly UiRenderer uiRenderer;
    private readonly List<Canvas> canvases = [];
    private readonly FrameDiff diff = new();
    private readonly Damage damage = new();
    private readonly RetainedFrame kept;
    private DrawList frame = new();
    private DrawList previous = new();
    private PixelBox previousView;
    private int frames;

    public SceneRenderer(ArtLibrary art, FontLibrary fonts)
    {
        worldRenderer = new WorldRenderer(art);
        tile = new ScaledTile(copy);
        uiRenderer = new UiRenderer(art, fonts, tile);
        kept = new RetainedFrame(copy);
    }

    /// <summary>Seconds the last frame spent in this drawing code (the GPU's own work is not in it).</summary>
    public double LastDrawSeconds { get; private set; }

    public int SpritesDrawn => worldRenderer.Drawn;

    /// <summary>How much of the view the last frame drew again: 1 when it was drawn whole.</summary>
    public double LastRedrawnShare { get; private set; }

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        var started = Stopwatch.GetTimestamp();
        var view = ViewLayout.Fit(screenWidth, screenHeight);
        var viewBox = new PixelBox((int)view.X, (int)view.Y, (int)view.X + (int)MathF.Ceiling(view.Width), (int)view.Y + (int)MathF.Ceiling(view.Height));
        Record(world, view, viewBox);
        // The bars beside a view that does not fill the window take the shaft's own deep colour, not black.
        var bars = Backdrop(world);
        if (WorthKeeping(viewBox, screenWidth, screenHeight))
        {
            kept.Show(frame, damage, viewBox, screenWidth, screenHeight, bars);
            LastRedrawnShare = (double)damage.Area / viewBox.Area;
        }
        else
        {
            Raylib.ClearBackground(bars);
            Raylib.BeginScissorMode(viewBox.Left, viewBox.Top, viewBox.Width, viewBox.Height);
            frame.Play();
            Raylib.EndScissorMode();
            kept.Forget();
            LastRedrawnShare = 1;
        }
        (previous, frame) = (frame, previous);
        previousView = viewBox;
        if (++frames % PruneEveryFrames == 0) uiRenderer.Prune();
        LastDrawSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    private void Record(World world, ViewLayout view, PixelBox viewBox)
    {
        frame.Clear();
        world.Ui.GetCanvasesInDrawOrder(canvases);
        // A software GL pays for every full-view layer: the camera's colour is left out when a background hides it.
        if (canvases.Count == 0 || canvases[0].SortOrder >= 0 || !uiRenderer.HidesView(canvases[0], view))
        {
            frame.Fill(viewBox.Left, viewBox.Top, viewBox.Width, viewBox.Height, Backdrop(world));
        }
        var next = 0;
        for (; next < canvases.Count && canvases[next].SortOrder < 0; next++) DrawCanvas(canvases[next], view);
        worldRenderer.Draw(world, view, frame);
        for (; next < canvases.Count; next++) DrawCanvas(canvases[next], view);
        canvases.Clear();
    }

    /// <summary>The main camera's background: the shaft's deep colour behind everything.</summary>
    private static Color Backdrop(World world) =>
        world.MainCamera is { IsAlive: true } camera ? ArtLibrary.ToRaylib(camera.BackgroundColor) : Color.Black;

    /// <summary>
    /// Whether to draw only what changed (the boxes in <see cref="damage"/>) into the kept picture and copy it:
    /// worth it when the pixels drawn again, plus the copy's whole view, are fewer than the whole frame's.
    /// </summary>
    private bool WorthKeeping(PixelBox view, int screenWidth, int screenHeight)
    {
        damage.Clear();
        if (view != previousView || view.IsEmpty || !diff.TryFind(previous, frame, view, damage)) return false;
        long whole = 0, again = damage.Area + view.Area;
        for (var i = 0; i < frame.Count; i++)
        {
            var bounds = frame[i].Bounds;
            whole += bounds.Intersect(view).Area;
            for (var b = 0; b < damage.Count; b++) again += bounds.Intersect(damage[b]).Area;
        }
        return again < whole && kept.Fit(screenWidth, screenHeight);
    }

    private void DrawCanvas(Canvas canvas, ViewLayout view)
    {
        if (canvas.IsActiveAndEnabled) uiRenderer.DrawCanvas(canvas, view, frame);
    }

    public void Dispose()
    {
        kept.Dispose();
        tile.Dispose();
        copy.Dispose();
    }
}
