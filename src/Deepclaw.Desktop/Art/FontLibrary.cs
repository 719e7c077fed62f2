using Deepclaw.Engine.Diagnostics;
using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>The shipped fonts, loaded once the window is open; a missing font file falls back to raylib's own font.</summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Glyphs are rasterised this tall and scaled down (with mipmaps) for smaller text.</summary>
    public const int BaseSize = 128;

    private readonly Dictionary<string, FontFace> faces = [];
    private readonly List<Font> loaded = [];
    private readonly FontFace fallback;

    public FontLibrary(string folder, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var codepoints = Codepoints();
        foreach (var (name, file) in FontCatalog.Files)
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path))
            {
                log.Warning("Font {0} is missing ({1}); text falls back to the built-in font.", name, path);
                continue;
            }
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            font.Texture = WithMipmaps(font.Texture);
            loaded.Add(font);
            faces[name] = new FontFace(font);
        }
        fallback = faces.TryGetValue(FontCatalog.Default, out var body) ? body : new FontFace(Raylib.GetFontDefault());
    }

    /// <summary>Which font files a folder holds, for caches of pictures lettered with them; readable before the window opens.</summary>
    public static string Fingerprint(string folder)
    {
        var files = FontCatalog.Files.Select(f => Path.Combine(folder, f.Value)).Where(File.Exists).Select(f => $"{Path.GetFileName(f)}:{new FileInfo(f).Length}");
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join(";", files))))[..16];
    }

    /// <summary>The font by name; unknown names and "" get the default.</summary>
    public FontFace Get(string name) => faces.TryGetValue(name, out var face) ? face : fallback;

    public void Dispose()
    {
        foreach (var font in loaded) Raylib.UnloadFont(font);
        loaded.Clear();
        faces.Clear();
    }

    /// <summary>
    /// The glyph sheet again with its smaller copies made on the CPU: text is mostly drawn far below the base
    /// size, and a software GL compiles a shader for every new kind of mipmap it makes itself.
    /// </summary>
    private static Texture2D WithMipmaps(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        Raylib.UnloadTexture(texture);
        Raylib.ImageMipmaps(ref image);
        var mipmapped = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(mipmapped, TextureFilter.Trilinear);
        return mipmapped;
    }

    /// <summary>Latin text, the typographic marks and the spaces that number formats of some cultures use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2009, 0x202F, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212, 0x00D7]);
        return list.Distinct().ToArray();
    }
}
