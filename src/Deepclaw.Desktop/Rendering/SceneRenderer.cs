using System.Diagnostics;
using Deepclaw.Desktop.Art;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Raylib_cs;

namespace Deepclaw.Desktop.Rendering;

/// <summary>
/// One frame's picture of a world: canvases with a negative sort order behind the world (the shaft's
/// background), then the sprites through the main camera, then the other canvases in sort order; all
/// clipped to the letterboxed view, with black bars around it.
/// </summary>
public sealed class SceneRenderer(ArtLibrary art, FontLibrary fonts)
{
    private const int PruneEveryFrames = 600;
    private readonly WorldRenderer worldRenderer = new(art);
    private readonly UiRenderer uiRenderer = new(art, fonts);
    private readonly List<Canvas> canvases = [];
    private int frames;

    /// <summary>Seconds the last frame spent in this drawing code (the GPU's own work is not in it).</summary>
    public double LastDrawSeconds { get; private set; }

    public int SpritesDrawn => worldRenderer.Drawn;

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        var started = Stopwatch.GetTimestamp();
        var view = ViewLayout.Fit(screenWidth, screenHeight);
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginScissorMode((int)view.X, (int)view.Y, (int)MathF.Ceiling(view.Width), (int)MathF.Ceiling(view.Height));
        world.Ui.GetCanvasesInDrawOrder(canvases);
        // A software GL pays for every full-view layer: the camera's colour is left out when a background hides it.
        if (canvases.Count == 0 || canvases[0].SortOrder >= 0 || !uiRenderer.HidesView(canvases[0], view))
        {
            var background = world.MainCamera is { IsAlive: true } camera ? ArtLibrary.ToRaylib(camera.BackgroundColor) : Color.Black;
            Raylib.DrawRectangle((int)view.X, (int)view.Y, (int)MathF.Ceiling(view.Width), (int)MathF.Ceiling(view.Height), background);
        }
        var next = 0;
        for (; next < canvases.Count && canvases[next].SortOrder < 0; next++) DrawCanvas(canvases[next], view);
        worldRenderer.Draw(world, view);
        for (; next < canvases.Count; next++) DrawCanvas(canvases[next], view);
        Raylib.EndScissorMode();
        canvases.Clear();
        if (++frames % PruneEveryFrames == 0) uiRenderer.Prune();
        LastDrawSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    private void DrawCanvas(Canvas canvas, ViewLayout view)
    {
        if (canvas.IsActiveAndEnabled) uiRenderer.DrawCanvas(canvas, view);
    }
}
