using System.Numerics;
using Deepclaw.Desktop.Art;
using Raylib_cs;

namespace Deepclaw.Desktop.Rendering;

/// <summary>Records pictures over screen rectangles into a frame's draws: plain (turned about a pivot, flipped), sliced, and partly filled.</summary>
public static class SpriteDrawer
{
    /// <summary>Canvas units a sliced border pixel covers: the rounded corners keep this size whatever the rectangle's.</summary>
    public const float SliceUnitsPerPixel = 1.4f;

    /// <summary>
    /// The picture over a rectangle whose pivot (fractions, y down) sits at <paramref name="pivotScreen"/>, turned
    /// clockwise by <paramref name="degrees"/>. Only its visible part is drawn, placed where it lies in the whole.
    /// </summary>
    public static void Draw(DrawList list, in SpriteArt art, Vector2 pivotScreen, Vector2 size, Vector2 pivot, float degrees, bool flipX, bool flipY, Color tint)
    {
        var whole = art.Source;
        var part = art.Visible;
        var from = new Vector2(part.X / whole.Width, part.Y / whole.Height);
        var span = new Vector2(part.Width / whole.Width, part.Height / whole.Height);
        // A flipped picture shows its visible part mirrored within the whole.
        if (flipX) from.X = 1 - from.X - span.X;
        if (flipY) from.Y = 1 - from.Y - span.Y;
        var source = new Rectangle(whole.X + part.X, whole.Y + part.Y, flipX ? -part.Width : part.Width, flipY ? -part.Height : part.Height);
        list.Picture(art.Texture, source, new Rectangle(pivotScreen.X, pivotScreen.Y, size.X * span.X, size.Y * span.Y), size * (pivot - from), degrees, tint);
    }

    /// <summary>A repeating texture over a rectangle: the source window is given in texture sizes (offset and scale).</summary>
    public static void DrawTiled(DrawList list, in SpriteArt art, Rectangle dest, Vector2 offset, Vector2 scale, Color tint)
    {
        var w = art.Source.Width;
        var h = art.Source.Height;
        // Texture rows run downwards, the offset's y runs up.
        var source = new Rectangle(art.Source.X + offset.X * w, art.Source.Y - (offset.Y + scale.Y - 1) * h, scale.X * w, scale.Y * h);
        list.Picture(art.Texture, source, dest, Vector2.Zero, 0, tint);
    }

    /// <summary>Nine pieces: corners keep their size, edges stretch one way, the middle both.</summary>
    public static void DrawSliced(DrawList list, in SpriteArt art, Rectangle dest, float unitsToPixels, Color tint)
    {
        var b = art.SliceBorder;
        var border = MathF.Min(b * SliceUnitsPerPixel * unitsToPixels, MathF.Min(dest.Width, dest.Height) / 2);
        var s = art.Source;
        Span<float> sx = [s.X, s.X + b, s.X + s.Width - b, s.X + s.Width];
        Span<float> sy = [s.Y, s.Y + b, s.Y + s.Height - b, s.Y + s.Height];
        Span<float> dx = [dest.X, dest.X + border, dest.X + dest.Width - border, dest.X + dest.Width];
        Span<float> dy = [dest.Y, dest.Y + border, dest.Y + dest.Height - border, dest.Y + dest.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var d = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (d.Width <= 0 || d.Height <= 0) continue;
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                list.Picture(art.Texture, src, d, Vector2.Zero, 0, tint);
            }
        }
    }

    /// <summary>The part of the picture from its left edge (horizontal) or bottom edge (vertical).</summary>
    public static void DrawFilledLinear(DrawList list, in SpriteArt art, Rectangle dest, float amount, bool vertical, Color tint)
    {
        if (amount <= 0) return;
        var s = art.Source;
        if (vertical)
        {
            var cut = 1 - amount;
            dest = new Rectangle(dest.X, dest.Y + dest.Height * cut, dest.Width, dest.Height * amount);
            s = new Rectangle(s.X, s.Y + s.Height * cut, s.Width, s.Height * amount);
        }
        else
        {
            dest.Width *= amount;
            s.Width *= amount;
        }
        list.Picture(art.Texture, s, dest, Vector2.Zero, 0, tint);
    }

    /// <summary>A clock-hand wipe: the part swept clockwise from twelve o'clock by <paramref name="amount"/> of a turn.</summary>
    public static void DrawFilledRadial(DrawList list, in SpriteArt art, Rectangle dest, float amount, Color tint)
    {
        if (amount > 0) list.Radial(art.Texture, art.Source, dest, amount, tint);
    }
}
