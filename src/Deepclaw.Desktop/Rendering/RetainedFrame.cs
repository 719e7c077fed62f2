using Raylib_cs;

namespace Deepclaw.Desktop.Rendering;

/// <summary>
/// The last frame's picture, kept in a texture of the window's size, so a frame that changed only in places
/// draws only those places and then shows the whole picture with one plain copy. Under a software GL
/// every full-view layer costs CPU; the copy is one cheap layer instead of all of them.
/// </summary>
public sealed class RetainedFrame(PlainCopy copy) : IDisposable
{
    private RenderTexture2D target;
    private bool loaded;
    private bool whole;
    private Color keptBars;

    /// <summary>The kept picture is no longer the last frame's (that one was drawn straight to the window).</summary>
    public void Forget() => whole = false;

    /// <summary>
    /// Brings the kept picture up to <paramref name="list"/>: only the <paramref name="damage"/> when it holds the
    /// previous frame, else all of the view; then copies it to the window.
    /// </summary>
    public void Show(DrawList list, Damage damage, PixelBox view, int width, int height, Color bars)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(damage);
        if (!Fit(width, height)) throw new InvalidOperationException("No picture can be kept in a window of this size.");
        // Bars of another colour mean the kept picture's bars are not this frame's.
        if (bars.R != keptBars.R || bars.G != keptBars.G || bars.B != keptBars.B || bars.A != keptBars.A) whole = false;
        keptBars = bars;
        Raylib.BeginTextureMode(target);
        if (whole)
        {
            for (var i = 0; i < damage.Count; i++) Draw(list, damage[i]);
        }
        else
        {
            // The bars around the view keep their colour; the view is drawn whole.
            Raylib.ClearBackground(bars);
            Raylib.BeginScissorMode(view.Left, view.Top, view.Width, view.Height);
            list.Play();
            Raylib.EndScissorMode();
            whole = true;
        }
        Raylib.EndTextureMode();
        // Render textures are stored bottom up.
        DrawList.DrawOpaque(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), copy.Shader);
    }

    private static void Draw(DrawList list, PixelBox box)
    {
        Raylib.BeginScissorMode(box.Left, box.Top, box.Width, box.Height);
        // What the frame starts from, then every draw that reaches into the box, in order.
        Raylib.ClearBackground(Color.Black);
        list.Play(box);
        Raylib.EndScissorMode();
    }

    /// <summary>Makes the kept picture the window's size; false when the GL cannot keep one (no render textures).</summary>
    public bool Fit(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        if (!loaded || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (loaded) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            loaded = true;
            whole = false;
        }
        return target.Id != 0 && target.Texture.Id != 0;
    }

    public void Dispose()
    {
        if (!loaded) return;
        loaded = false;
        Raylib.UnloadRenderTexture(target);
    }
}
