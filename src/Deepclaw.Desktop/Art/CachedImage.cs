using System.Runtime.InteropServices;
using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>
/// A finished picture as the GPU takes it (every mipmap level in one block, in raylib's pixel format),
/// with the numbers that say where things are on it (atlas places, glyph metrics), to be kept in the cache.
/// </summary>
public sealed record CachedImage(int Width, int Height, int Mipmaps, int Format, byte[] Pixels, int[] Numbers)
{
    /// <summary>A copy of a raylib image with all its mipmap levels.</summary>
    public static unsafe CachedImage From(Image image, int[] numbers)
    {
        var length = (int)LevelsLength(image.Width, image.Height, image.Mipmaps, (int)image.Format);
        var pixels = new byte[length];
        Marshal.Copy((IntPtr)image.Data, pixels, 0, length);
        return new CachedImage(image.Width, image.Height, image.Mipmaps, (int)image.Format, pixels, numbers);
    }

    /// <summary>The bytes of every level of an image of that size and format; -1 for a format raylib does not have.</summary>
    public static long LevelsLength(int width, int height, int mipmaps, int format)
    {
        if (!Enum.IsDefined((PixelFormat)format) || mipmaps is <= 0 or > 32) return -1;
        var length = 0L;
        for (int level = 0, w = width, h = height; level < mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            length += Raylib.GetPixelDataSize(w, h, (PixelFormat)format);
        return length;
    }
}
