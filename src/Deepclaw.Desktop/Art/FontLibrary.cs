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
    private readonly HashSet<string> withoutGlyphPictures = [];

    /// <param name="cache">Where a later start of this build finds the finished glyph sheets and metrics.</param>
    /// <param name="restored">The fonts <see cref="Prepare"/> put back from the cache; the others are rasterised here.</param>
    public FontLibrary(string folder, Log log, ArtCache cache, Task<Dictionary<string, RestoredFont>> restored)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(restored);
        var fontKey = Fingerprint(folder);
        var codepoints = Codepoints();
        var stored = restored.GetAwaiter().GetResult();
        foreach (var (name, file) in FontCatalog.Files)
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path))
            {
                log.Warning("Font {0} is missing ({1}); text falls back to the built-in font.", name, path);
                continue;
            }
            Font font;
            if (stored.TryGetValue(name, out var back))
            {
                font = WithSheet(back);
                withoutGlyphPictures.Add(name);
            }
            else font = Rasterise(path, codepoints, cache, CacheName(name), fontKey);
            loaded.Add(font);
            faces[name] = new FontFace(font);
        }
        fallback = faces.TryGetValue(FontCatalog.Default, out var body) ? body : new FontFace(Raylib.GetFontDefault());
    }

    /// <summary>
    /// Starts putting the fonts back from the cache off the window's thread, so it overlaps opening the window:
    /// reading the glyph sheets and cutting each glyph's picture need no GPU.
    /// </summary>
    public static Task<Dictionary<string, RestoredFont>> Prepare(string folder, ArtCache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        var fontKey = Fingerprint(folder);
        return Task.Run(() =>
        {
            var codepoints = Codepoints();
            var restored = new Dictionary<string, RestoredFont>();
            foreach (var (name, file) in FontCatalog.Files)
                if (File.Exists(Path.Combine(folder, file)) && Restore(cache.TryLoadImage(CacheName(name), fontKey), codepoints) is { } font)
                    restored[name] = font;
            return restored;
        });
    }

    /// <summary>Which font files a folder holds, for caches of pictures lettered with them; readable before the window opens.</summary>
    public static string Fingerprint(string folder)
    {
        var files = FontCatalog.Files.Select(f => Path.Combine(folder, f.Value)).Where(File.Exists).Select(f => $"{Path.GetFileName(f)}:{new FileInfo(f).Length}");
        // Not a secret, only a name: a plain hash keeps the start from loading the system's crypto library for it.
        return Convert.ToHexString(System.IO.Hashing.XxHash64.Hash(System.Text.Encoding.UTF8.GetBytes(string.Join(";", files))));
    }

    /// <summary>The font by name; unknown names and "" get the default.</summary>
    public FontFace Get(string name) => faces.TryGetValue(name, out var face) ? face : fallback;

    public void Dispose()
    {
        foreach (var font in loaded) Raylib.UnloadFont(font);
        loaded.Clear();
        faces.Clear();
    }

    private static string CacheName(string name) => "font-" + name;

    /// <summary>
    /// Rasterises the font and makes its glyph sheet's smaller copies on the CPU (text is mostly drawn far
    /// below the base size, and a software GL compiles a shader for every new kind of mipmap it makes itself),
    /// then keeps the sheet and the glyph metrics for later starts.
    /// </summary>
    private static unsafe Font Rasterise(string path, int[] codepoints, ArtCache cache, string name, string fontKey)
    {
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.UnloadTexture(font.Texture);
        Raylib.ImageMipmaps(ref image);
        var numbers = new List<int> { font.BaseSize, font.GlyphCount, font.GlyphPadding };
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var (glyph, rec) = (font.Glyphs[i], font.Recs[i]);
            numbers.AddRange([glyph.Value, glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX]);
            numbers.AddRange([BitConverter.SingleToInt32Bits(rec.X), BitConverter.SingleToInt32Bits(rec.Y), BitConverter.SingleToInt32Bits(rec.Width), BitConverter.SingleToInt32Bits(rec.Height)]);
        }
        cache.SaveImage(name, fontKey, Coverage(image, [.. numbers]));
        font.Texture = Upload(image);
        return font;
    }

    /// <summary>
    /// The glyph sheet as it is kept: raylib's sheet is grey and alpha with the grey always white, so only the
    /// alpha (the glyphs' coverage) is stored, in one channel, every level.
    /// </summary>
    private static CachedImage Coverage(Image sheet, int[] numbers)
    {
        var both = CachedImage.From(sheet, numbers);
        var alpha = new byte[both.Pixels.Length / 2];
        for (var i = 0; i < alpha.Length; i++) alpha[i] = both.Pixels[i * 2 + 1];
        return both with { Format = (int)PixelFormat.UncompressedGrayscale, Pixels = alpha };
    }

    /// <summary>
    /// The font for lettering into images (raylib draws each glyph's own picture there). A font put back from the
    /// cache has none until it is lettered with, which is rare (only when the art itself is painted again): they
    /// are cut from its sheet then.
    /// </summary>
    public unsafe Font ForLettering(string name)
    {
        var font = Get(name).Font;
        if (!withoutGlyphPictures.Remove(name)) return font;
        var sheet = Raylib.LoadImageFromTexture(font.Texture);
        if (sheet.Format == PixelFormat.UncompressedGrayscale) sheet = CoverageTexture.WhiteOn(sheet);
        for (var i = 0; i < font.GlyphCount; i++) font.Glyphs[i].Image = Raylib.ImageFromImage(sheet, font.Recs[i]);
        Raylib.UnloadImage(sheet);
        return font;
    }

    /// <summary>
    /// The font from its stored glyph sheet and metrics, or null (the stored image freed) when none is stored or it
    /// is not the glyph set asked for. The glyphs' own pictures are not cut yet (<see cref="ForLettering"/>).
    /// </summary>
    private static RestoredFont? Restore(StoredImage? stored, int[] codepoints)
    {
        if (stored is not { } found) return null;
        var font = Restore(found, codepoints);
        if (font == null) Raylib.UnloadImage(found.Image);
        return font;
    }

    private static unsafe RestoredFont? Restore(StoredImage stored, int[] codepoints)
    {
        const int PerGlyph = 8;
        var (coverage, numbers) = stored;
        if (coverage.Format != PixelFormat.UncompressedGrayscale || numbers is not [_, var count, _, ..] || count != codepoints.Length || numbers.Length != 3 + count * PerGlyph) return null;
        var recs = new Rectangle[count];
        for (var i = 0; i < count; i++)
        {
            var n = numbers.AsSpan(3 + i * PerGlyph, PerGlyph);
            recs[i] = new Rectangle(BitConverter.Int32BitsToSingle(n[4]), BitConverter.Int32BitsToSingle(n[5]), BitConverter.Int32BitsToSingle(n[6]), BitConverter.Int32BitsToSingle(n[7]));
            // Glyphs are cut from the sheet, so a place off the sheet would read past it.
            if (n[0] != codepoints[i] || !(recs[i].X >= 0 && recs[i].Y >= 0 && recs[i].Width >= 0 && recs[i].Height >= 0
                && recs[i].X + recs[i].Width <= coverage.Width && recs[i].Y + recs[i].Height <= coverage.Height)) return null;
        }
        var font = new Font
        {
            BaseSize = numbers[0],
            GlyphCount = count,
            GlyphPadding = numbers[2],
            // raylib frees these with the font, so they come from its allocator.
            Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo))),
            Recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle))),
        };
        for (var i = 0; i < count; i++)
        {
            var n = numbers.AsSpan(3 + i * PerGlyph, PerGlyph);
            font.Glyphs[i] = new GlyphInfo { Value = n[0], OffsetX = n[1], OffsetY = n[2], AdvanceX = n[3] };
            font.Recs[i] = recs[i];
        }
        return new RestoredFont(font, coverage);
    }

    private static Font WithSheet(RestoredFont restored) => restored.Font with { Texture = CoverageTexture.Upload(restored.Sheet) };

    private static Texture2D Upload(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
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
