using System.Runtime.InteropServices;
using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>
/// A finished picture as the GPU takes it (every mipmap level in one block, in raylib's pixel format),
/// with the numbers that say where things are on it (atlas places, glyph metrics).
/// </summary>
public sealed record CachedImage(int Width, int Height, int Mipmaps, int Format, byte[] Pixels, int[] Numbers)
{
    /// <summary>A copy of a raylib image with all its mipmap levels.</summary>
    public static unsafe CachedImage From(Image image, int[] numbers)
    {
        var length = 0;
        for (int level = 0, w = image.Width, h = image.Height; level < image.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            length += Raylib.GetPixelDataSize(w, h, image.Format);
        var pixels = new byte[length];
        Marshal.Copy((IntPtr)image.Data, pixels, 0, length);
        return new CachedImage(image.Width, image.Height, image.Mipmaps, (int)image.Format, pixels, numbers);
    }

    /// <summary>
    /// The picture as a raylib image (free it with UnloadImage), or null when the stored levels do not add up
    /// to the stored size, as in a file from another kind of build.
    /// </summary>
    public unsafe Image? ToImage()
    {
        if (!Enum.IsDefined((PixelFormat)Format) || Mipmaps > 32) return null;
        var length = 0L;
        for (int level = 0, w = Width, h = Height; level < Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            length += Raylib.GetPixelDataSize(w, h, (PixelFormat)Format);
        if (length != Pixels.Length) return null;
        var data = Raylib.MemAlloc((uint)length);
        Marshal.Copy(Pixels, 0, (IntPtr)data, Pixels.Length);
        return new Image { Data = data, Width = Width, Height = Height, Mipmaps = Mipmaps, Format = (PixelFormat)Format };
    }
}
