using Raylib_cs;

namespace Deepclaw.Desktop.Tests.Window;

/// <summary>A saved screenshot's pixels, read back from the PNG file the window wrote.</summary>
public sealed class Picture
{
    private readonly byte[] rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    var i = (y * image.Width + x) * 4;
                    (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            return new Picture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixel at a fraction of the width and height (0,0 top left).</summary>
    public (byte R, byte G, byte B) At(float fx, float fy)
    {
        var x = Math.Clamp((int)(fx * Width), 0, Width - 1);
        var y = Math.Clamp((int)(fy * Height), 0, Height - 1);
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>How many different colours a coarse sample of the picture holds: a blank picture has one.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < Height; y += 4)
            for (var x = 0; x < Width; x += 4)
            {
                var i = (y * Width + x) * 4;
                seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            }
        return seen.Count;
    }

    /// <summary>The share of pixels in a region (fractions) whose colour is close to the given one.</summary>
    public double Share(float x0, float y0, float x1, float y1, (byte R, byte G, byte B) colour, int tolerance = 40)
    {
        var hits = 0;
        var total = 0;
        for (var y = (int)(y0 * Height); y < (int)(y1 * Height); y += 2)
            for (var x = (int)(x0 * Width); x < (int)(x1 * Width); x += 2)
            {
                var i = (y * Width + x) * 4;
                total++;
                if (Math.Abs(rgba[i] - colour.R) + Math.Abs(rgba[i + 1] - colour.G) + Math.Abs(rgba[i + 2] - colour.B) <= tolerance) hits++;
            }
        return total == 0 ? 0 : (double)hits / total;
    }

    /// <summary>The box (fractions of the picture) of every pixel that differs from the given colour by more than the tolerance.</summary>
    public (float Left, float Top, float Right, float Bottom) BoundsUnlike((byte R, byte G, byte B) colour, int tolerance = 60)
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 4;
                if (Math.Abs(rgba[i] - colour.R) + Math.Abs(rgba[i + 1] - colour.G) + Math.Abs(rgba[i + 2] - colour.B) <= tolerance) continue;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        return ((float)x0 / Width, (float)y0 / Height, (float)(x1 + 1) / Width, (float)(y1 + 1) / Height);
    }
}
