using System.Runtime.InteropServices;
using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>
/// A one-channel picture (glyph coverage) on the GPU, drawn as white with that channel as its alpha: half the
/// memory of raylib's grey and alpha sheets, the same pixels on screen. It takes the GL's texture swizzle
/// (OpenGL 3.3, which the window asks for); where the GL's own entry point cannot be found, the picture goes
/// up as grey and alpha instead.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42;
    private const int SwizzleG = 0x8E43;
    private const int SwizzleB = 0x8E44;
    private const int SwizzleA = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly IntPtr TexParameter = Find();

    /// <summary>Uploads the coverage (all its levels) and frees the image; filtered trilinear.</summary>
    public static Texture2D Upload(Image coverage)
    {
        if (TexParameter == IntPtr.Zero) return Uploaded(WhiteOn(coverage));
        var texture = Raylib.LoadTextureFromImage(coverage);
        Raylib.UnloadImage(coverage);
        var set = (delegate* unmanaged<int, int, int, void>)TexParameter;
        Rlgl.EnableTexture(texture.Id);
        set(Texture2D, SwizzleR, One);
        set(Texture2D, SwizzleG, One);
        set(Texture2D, SwizzleB, One);
        set(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>The coverage as raylib's grey and alpha picture (white, every level); the coverage image is freed.</summary>
    public static Image WhiteOn(Image coverage)
    {
        var length = (int)CachedImage.LevelsLength(coverage.Width, coverage.Height, coverage.Mipmaps, (int)coverage.Format);
        var source = (byte*)coverage.Data;
        var target = (byte*)Raylib.MemAlloc((uint)length * 2);
        for (var i = 0; i < length; i++)
        {
            target[i * 2] = 255;
            target[i * 2 + 1] = source[i];
        }
        Raylib.UnloadImage(coverage);
        return coverage with { Data = target, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private static Texture2D Uploaded(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    private static IntPtr Find()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteri", out var function) ? function : IntPtr.Zero;
    }
}
