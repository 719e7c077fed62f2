using System.Numerics;
using System.Runtime.InteropServices;
using Deepclaw.Engine.Diagnostics;
using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>
/// The game's pictures on the GPU, painted at start: the pieces share one atlas sheet (so sprites draw in
/// one batch), tiling pieces have repeating textures of their own. Names the scene asks for that no piece
/// has draw a loud checker, reported once in the log, instead of failing.
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    public const string MissingName = "missing";
    private const int SheetSize = 2048;
    private const string SheetName = "sheet";

    private readonly Dictionary<string, SpriteArt> sprites = [];
    private readonly HashSet<string> reported = [];
    private readonly List<Texture2D> textures = [];
    private readonly Log log;

    /// <param name="prepared">The pictures from <see cref="Prepare"/>, lettered here when the cache did not have them.</param>
    public ArtLibrary(FontLibrary fonts, Log log, Task<ArtPictures> prepared)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        ArgumentNullException.ThrowIfNull(prepared);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        var (pieces, pictures, lettered, cache, fontKey, storedSheet) = prepared.GetAwaiter().GetResult();
        if (!lettered)
        {
            // Captions are lettered with the window's fonts, which only the window's thread may use.
            for (var i = 0; i < pieces.Length; i++)
                if (pieces[i].Caption is { } caption) pictures[i] = Letter(pictures[i]!, pieces[i].Width, pieces[i].Height, caption, fonts);
        }
        var onSheet = new List<int>();
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (!piece.Tiles)
            {
                onSheet.Add(i);
                continue;
            }
            var rgba = pictures[i]!;
            var texture = Upload(rgba, piece.Width, piece.Height, TextureWrap.Repeat, piece.DrawnSmaller);
            sprites[piece.Name] = new SpriteArt(texture, new Rectangle(0, 0, piece.Width, piece.Height), 0, true, new Rectangle(0, 0, piece.Width, piece.Height))
            {
                Opaque = AtlasPacker.IsOpaque(rgba),
            };
        }
        var sheet = storedSheet != null ? (Upload(storedSheet.Image, TextureWrap.Clamp), storedSheet.Places, storedSheet.Visible) : ComposeSheet(pieces, pictures, onSheet, cache, fontKey);
        for (var k = 0; k < onSheet.Count; k++)
        {
            var piece = pieces[onSheet[k]];
            var (x, y, w, h) = sheet.Visible[k];
            sprites[piece.Name] = new SpriteArt(sheet.Item1, new Rectangle(sheet.Places[k].X, sheet.Places[k].Y, piece.Width, piece.Height), piece.SliceBorder, false, new Rectangle(x, y, w, h));
        }
        Fallback = sprites[MissingName];
        var icon = Array.FindIndex(pieces, p => p.Name == ArtCatalog.AppIcon);
        Icon = (pictures[icon]!, pieces[icon].Width, pieces[icon].Height);
    }

    /// <summary>The window icon's picture, from the same painting (or cache) as the rest.</summary>
    public (byte[] Rgba, int Width, int Height) Icon { get; }

    public SpriteArt Fallback { get; }

    /// <summary>The picture by name; an unknown name gets the checker (and one log line).</summary>
    public SpriteArt Get(string name)
    {
        if (sprites.TryGetValue(name, out var art)) return art;
        if (reported.Add(name)) log.Warning("No art named '{0}'; drawing a placeholder.", name);
        return Fallback;
    }

    /// <summary>Shows the icon's picture as the window's icon.</summary>
    public void SetWindowIcon()
    {
        var image = ToImage(Icon.Rgba, Icon.Width, Icon.Height);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        foreach (var texture in textures) Raylib.UnloadTexture(texture);
        textures.Clear();
        sprites.Clear();
    }

    /// <summary>A magenta and black checker that no one mistakes for finished art.</summary>
    private static readonly ArtPiece Missing = new(MissingName, 64, 64, c =>
    {
        var magenta = Engine.Rendering.Color.FromHex("#FF00FF");
        var black = Engine.Rendering.Color.FromHex("#000000");
        c.Fill(_ => -1, p => ((int)(p.X / 16) + (int)(p.Y / 16)) % 2 == 0 ? magenta : black);
    });

    /// <summary>
    /// Starts getting the pictures ready off the window's thread, so it overlaps opening the window: from the
    /// cache when it has this build's composed sheet and the pictures kept beside it, else painted (the pieces
    /// side by side; captions follow on the window's thread).
    /// </summary>
    public static Task<ArtPictures> Prepare(string fontFolder, ArtCache? cache = null)
    {
        var store = cache ?? ArtCache.Default;
        var fontKey = FontLibrary.Fingerprint(fontFolder);
        return Task.Run(() =>
        {
            var pieces = ArtCatalog.All.Append(Missing).ToArray();
            var kept = Array.FindAll(pieces, KeptBesideSheet);
            if (store.TryLoad(kept, fontKey) is { } stored && LoadSheet(store, fontKey, pieces) is { } sheet)
            {
                var pictures = new byte[]?[pieces.Length];
                for (int i = 0, k = 0; i < pieces.Length; i++)
                    if (KeptBesideSheet(pieces[i])) pictures[i] = stored[k++];
                return new ArtPictures(pieces, pictures, true, store, fontKey, sheet);
            }
            var painted = new byte[]?[pieces.Length];
            Parallel.For(0, pieces.Length, i => painted[i] = PaintShapes(pieces[i]));
            return new ArtPictures(pieces, painted, false, store, fontKey);
        });
    }

    /// <summary>The pieces whose own pictures a later start needs: the tiling ones (textures of their own) and the window's icon.</summary>
    private static bool KeptBesideSheet(ArtPiece piece) => piece.Tiles || piece.Name == ArtCatalog.AppIcon;

    private const int NumbersPerPiece = 6;

    /// <summary>The atlas sheet of the pieces that do not tile, as a later start of this build finds it in the cache, or null.</summary>
    private static StoredSheet? LoadSheet(ArtCache cache, string fontKey, ArtPiece[] pieces)
    {
        var onSheet = Array.FindAll(pieces, p => !p.Tiles);
        if (cache.TryLoadImage(SheetName, fontKey) is not { } stored) return null;
        var sheet = Sheet(stored, onSheet);
        if (sheet == null) Raylib.UnloadImage(stored.Image);
        return sheet;
    }

    private static StoredSheet? Sheet(StoredImage stored, ArtPiece[] onSheet)
    {
        var (image, numbers) = stored;
        if (numbers.Length != onSheet.Length * NumbersPerPiece || image.Width != SheetSize || image.Height != SheetSize || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
        var places = new (int X, int Y)[onSheet.Length];
        var visible = new (int X, int Y, int Width, int Height)[onSheet.Length];
        for (var i = 0; i < places.Length; i++)
        {
            var n = numbers.AsSpan(i * NumbersPerPiece, NumbersPerPiece);
            var (w, h) = (onSheet[i].Width, onSheet[i].Height);
            places[i] = (n[0], n[1]);
            visible[i] = (n[2], n[3], n[4], n[5]);
            if (n[0] < 0 || n[1] < 0 || n[0] + w > SheetSize || n[1] + h > SheetSize
                || n[2] < 0 || n[3] < 0 || n[4] <= 0 || n[5] <= 0 || n[2] + n[4] > w || n[3] + n[5] > h) return null;
        }
        return new StoredSheet(image, places, visible);
    }

    /// <summary>
    /// Packs and composes the atlas sheet with its mipmaps, and keeps it for later starts with each piece's
    /// place and visible part, beside the pictures a later start still needs.
    /// </summary>
    private (Texture2D Sheet, (int X, int Y)[] Places, (int X, int Y, int Width, int Height)[] Visible) ComposeSheet(
        ArtPiece[] pieces, byte[]?[] pictures, List<int> onSheet, ArtCache cache, string fontKey)
    {
        var sheetPictures = onSheet.Select(i => (pictures[i]!, pieces[i].Width, pieces[i].Height)).ToList();
        var places = AtlasPacker.Pack(sheetPictures.Select(p => (p.Width, p.Height)).ToArray(), SheetSize)
            ?? throw new InvalidOperationException("The art does not fit on one atlas sheet.");
        var visible = sheetPictures.Select(p => AtlasPacker.VisibleBounds(p.Item1, p.Width, p.Height)).ToArray();
        // Most of the sheet's pieces are drawn smaller than painted (icons, badges, panels on a small window).
        var image = ToImage(AtlasPacker.Compose(sheetPictures, places, SheetSize), SheetSize, SheetSize);
        Raylib.ImageMipmaps(ref image);
        var numbers = places.Zip(visible, (p, v) => new[] { p.X, p.Y, v.X, v.Y, v.Width, v.Height }).SelectMany(n => n).ToArray();
        cache.SaveImage(SheetName, fontKey, CachedImage.From(image, numbers));
        var kept = Enumerable.Range(0, pieces.Length).Where(i => KeptBesideSheet(pieces[i])).ToArray();
        cache.Save([.. kept.Select(i => pieces[i])], [.. kept.Select(i => pictures[i]!)], fontKey);
        return (Upload(image, TextureWrap.Clamp), places, visible);
    }

    private static byte[] PaintShapes(ArtPiece piece)
    {
        var canvas = new PixelCanvas(piece.Width, piece.Height);
        piece.Paint(canvas);
        return canvas.ToRgba();
    }

    private static unsafe byte[] Letter(byte[] rgba, int width, int height, ArtCaption caption, FontLibrary fonts)
    {
        var image = ToImage(rgba, width, height);
        var font = fonts.ForLettering(caption.Font);
        var size = Raylib.MeasureTextEx(font, caption.Text, caption.Size, 0);
        var origin = new Vector2(caption.CentreX - size.X / 2, caption.CentreY - size.Y / 2);
        for (var i = 0; i < 24; i++)
        {
            var angle = i * MathF.PI * 2 / 24;
            var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * caption.OutlineWidth;
            Raylib.ImageDrawTextEx(ref image, font, caption.Text, origin + offset, (int)caption.Size, 0, ToRaylib(caption.Outline));
        }
        Raylib.ImageDrawTextEx(ref image, font, caption.Text, origin + new Vector2(0, caption.OutlineWidth * 0.6f), (int)caption.Size, 0, ToRaylib(caption.Outline));
        Raylib.ImageDrawTextEx(ref image, font, caption.Text, origin, (int)caption.Size, 0, ToRaylib(caption.Fill));
        var result = new byte[rgba.Length];
        Marshal.Copy((IntPtr)image.Data, result, 0, result.Length);
        Raylib.UnloadImage(image);
        return result;
    }

    /// <remarks>
    /// Mipmaps are made on the CPU: a software GL compiles a shader the first time it makes them itself,
    /// which costs more than the copies.
    /// </remarks>
    private Texture2D Upload(byte[] rgba, int width, int height, TextureWrap wrap, bool mipmaps)
    {
        var image = ToImage(rgba, width, height);
        if (mipmaps) Raylib.ImageMipmaps(ref image);
        return Upload(image, wrap);
    }

    /// <summary>Uploads and frees the image; one with mipmaps is filtered trilinear.</summary>
    private Texture2D Upload(Image image, TextureWrap wrap)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, image.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, wrap);
        textures.Add(texture);
        return texture;
    }

    private static unsafe Image ToImage(byte[] rgba, int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        Marshal.Copy(rgba, 0, (IntPtr)image.Data, rgba.Length);
        return image;
    }

    public static Color ToRaylib(Engine.Rendering.Color c) =>
        new((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));
}
