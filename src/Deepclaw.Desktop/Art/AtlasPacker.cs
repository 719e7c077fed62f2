namespace Deepclaw.Desktop.Art;

/// <summary>
/// Places pictures on shelves of one square sheet, tallest first, so the renderer draws nearly all
/// sprites from one texture in one batch. Each place keeps a padding ring that the caller fills by
/// repeating the picture's edge, so smooth scaling never bleeds a neighbour in.
/// </summary>
public static class AtlasPacker
{
    public const int Padding = 8;

    /// <summary>Top-left corners of the pictures (sizes in pixels) on a sheet of <paramref name="sheetSize"/>; null when they do not fit.</summary>
    public static (int X, int Y)[]? Pack(IReadOnlyList<(int Width, int Height)> sizes, int sheetSize)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToArray();
        var places = new (int X, int Y)[sizes.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var w = sizes[i].Width + 2 * Padding;
            var h = sizes[i].Height + 2 * Padding;
            if (w > sheetSize) return null;
            if (x + w > sheetSize)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (y + h > sheetSize) return null;
            places[i] = (x + Padding, y + Padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return places;
    }

    /// <summary>The sheet's RGBA pixels: each picture at its place, its edge pixels repeated into the padding.</summary>
    public static byte[] Compose(IReadOnlyList<(byte[] Rgba, int Width, int Height)> pictures, IReadOnlyList<(int X, int Y)> places, int sheetSize)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        ArgumentNullException.ThrowIfNull(places);
        var sheet = new byte[sheetSize * sheetSize * 4];
        for (var i = 0; i < pictures.Count; i++)
        {
            var (rgba, w, h) = pictures[i];
            var (px, py) = places[i];
            for (var y = -Padding; y < h + Padding; y++)
            {
                var sy = Math.Clamp(y, 0, h - 1);
                for (var x = -Padding; x < w + Padding; x++)
                {
                    var sx = Math.Clamp(x, 0, w - 1);
                    Array.Copy(rgba, (sy * w + sx) * 4, sheet, ((py + y) * sheetSize + px + x) * 4, 4);
                }
            }
        }
        return sheet;
    }

    /// <summary>
    /// The smallest box holding every pixel that is not fully transparent, one pixel larger on each side (within
    /// the picture) so smooth sampling still fades out at its edge; the whole picture when nothing shows.
    /// </summary>
    /// <summary>True when no pixel of the picture lets anything under it show.</summary>
    public static bool IsOpaque(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    public static (int X, int Y, int Width, int Height) VisibleBounds(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                if (rgba[(y * width + x) * 4 + 3] == 0) continue;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        if (x1 < 0) return (0, 0, width, height);
        x0 = Math.Max(0, x0 - 1);
        y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(width - 1, x1 + 1);
        y1 = Math.Min(height - 1, y1 + 1);
        return (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }
}
