using System.Numerics;
using Deepclaw.Desktop.Art;
using Raylib_cs;

namespace Deepclaw.Desktop.Rendering;

/// <summary>
/// An opaque repeating picture (the shaft) scaled once to the size it covers on screen and kept, so each
/// frame draws it pixel for pixel, without filtering or blending: under a software GL that is a third of the
/// CPU of drawing it scaled. Its scroll lands on whole pixels, the one way the picture may differ (by under
/// half a pixel of scroll) from filtering it scaled at every frame.
/// </summary>
public sealed class ScaledTile(PlainCopy copy) : IDisposable
{
    // One per picture, so a texture is only ever freed for a new size, never handed to another picture with
    // the same place (a frame compared with the last would take that for no change).
    private readonly Dictionary<uint, RenderTexture2D> scaled = [];

    /// <summary>
    /// Records <paramref name="art"/> over <paramref name="dest"/>, its window onto the repeating picture moved by
    /// <paramref name="offset"/> (in picture sizes), when it can be drawn pixel for pixel: an opaque repeating
    /// picture, untinted, unstretched, over whole pixels. False (nothing recorded) otherwise.
    /// </summary>
    public bool TryDraw(DrawList list, in SpriteArt art, Rectangle dest, Vector2 offset, Vector2 scale, Color tint)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!art.Tiles || !art.Opaque || scale != Vector2.One || tint.R != 255 || tint.G != 255 || tint.B != 255 || tint.A != 255) return false;
        if (!Whole(dest.X) || !Whole(dest.Y) || !Whole(dest.Width) || !Whole(dest.Height) || dest.Width < 1 || dest.Height < 1) return false;
        var (width, height) = ((int)dest.Width, (int)dest.Height);
        if (Fit(art, width, height) is not { } target) return false;
        // The same window as SpriteDrawer.DrawTiled's, in pixels of the scaled picture (rows run down, the offset's y up).
        var source = new Rectangle(MathF.Round(offset.X * width), MathF.Round(-offset.Y * height), width, height);
        list.Opaque(target, source, dest, copy.Shader);
        return true;
    }

    private static bool Whole(float value) => value == MathF.Floor(value);

    private Texture2D? Fit(in SpriteArt art, int width, int height)
    {
        if (scaled.TryGetValue(art.Texture.Id, out var target))
        {
            if (target.Texture.Width == width && target.Texture.Height == height) return target.Id == 0 ? null : target.Texture;
            Raylib.UnloadRenderTexture(target);
        }
        target = Raylib.LoadRenderTexture(width, height);
        scaled[art.Texture.Id] = target;
        if (target.Id == 0 || target.Texture.Id == 0) return null;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Repeat);
        Raylib.BeginTextureMode(target);
        // Drawn upside down into the bottom-up render texture, it reads top down like the picture itself,
        // each pixel sampled where the scaled draw samples it.
        var s = art.Source;
        Raylib.DrawTexturePro(art.Texture, new Rectangle(s.X, s.Y, s.Width, -s.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Raylib.EndTextureMode();
        return target.Texture;
    }

    public void Dispose()
    {
        foreach (var target in scaled.Values) Raylib.UnloadRenderTexture(target);
        scaled.Clear();
    }
}
