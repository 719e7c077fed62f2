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
        var sheetPieces = new List<ArtPiece>();
        var sheetPictures = new List<(byte[] Rgba, int Width, int Height)>();
        var (pieces, pictures, lettered, cache, fontKey, storedSheet) = prepared.GetAwaiter().GetResult();
        if (!lettered)
        {
            // Captions are lettered with the window's fonts, which only the window's thread may use.
            for (var i = 0; i < pieces.Length; i++)
                if (pieces[i].Caption is { } caption) pictures[i] = Letter(pictures[i], pieces[i].Width, pieces[i].Height, caption, fonts);
            cache.Save(pieces, pictures, fontKey);
        }
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            var rgba = pictures[i];
            if (piece.Tiles)
            {
                var texture = Upload(rgba, piece.Width, piece.Height, TextureWrap.Repeat, piece.DrawnSmaller);
                sprites[piece.Name] = new SpriteArt(texture, new Rectangle(0, 0, piece.Width, piece.Height), 0, true, new Rectangle(0, 0, piece.Width, piece.Height))
                {
                    Opaque = AtlasPacker.IsOpaque(rgba),
                };
                continue;
            }
            sheetPieces.Add(piece);
            sheetPictures.Add((rgba, piece.Width, piece.Height));
        }
        var (sheet, places) = storedSheet != null ? (Upload(storedSheet.Image, TextureWrap.Clamp), storedSheet.Places) : ComposeSheet(sheetPictures, cache, fontKey);
        for (var i = 0; i < sheetPieces.Count; i++)
        {
            var piece = sheetPieces[i];
            var (x, y, w, h) = AtlasPacker.VisibleBounds(sheetPictures[i].Rgba, piece.Width, piece.Height);
            sprites[piece.Name] = new SpriteArt(sheet, new Rectangle(places[i].X, places[i].Y, piece.Width, piece.Height), piece.SliceBorder, false, new Rectangle(x, y, w, h));
        }
        Fallback = sprites[MissingName];
        var icon = Array.FindIndex(pieces, p => p.Name == ArtCatalog.AppIcon);
        Icon = (pictures[icon], pieces[icon].Width, pieces[icon].Height);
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
    /// cache when it has this build's (with the composed sheet), else painted (the pieces side by side; captions
    /// follow on the window's thread).
    /// </summary>
    public static Task<ArtPictures> Prepare(string fontFolder, ArtCache? cache = null)
    {
        var store = cache ?? ArtCache.Default;
        var fontKey = FontLibrary.Fingerprint(fontFolder);
        return Task.Run(() =>
        {
            var pieces = ArtCatalog.All.Append(Missing).ToArray();
            if (store.TryLoad(pieces, fontKey) is { } stored) return new ArtPictures(pieces, stored, true, store, fontKey, LoadSheet(store, fontKey, pieces));
            var painted = new byte[pieces.Length][];
            Parallel.For(0, pieces.Length, i => painted[i] = PaintShapes(pieces[i]));
            return new ArtPictures(pieces, painted, false, store, fontKey);
        });
    }

    /// <summary>The atlas sheet of the pieces that do not tile, as a later start of this build finds it in the cache, or null.</summary>
    private static StoredSheet? LoadSheet(ArtCache cache, string fontKey, ArtPiece[] pieces)
    {
        var onSheet = Array.FindAll(pieces, p => !p.Tiles);
        if (cache.TryLoadImage(SheetName, fontKey) is not { } stored || stored.Numbers.Length != onSheet.Length * 2
            || stored.Width != SheetSize || stored.Height != SheetSize || stored.Format != (int)PixelFormat.UncompressedR8G8B8A8) return null;
        var places = new (int X, int Y)[onSheet.Length];
        for (var i = 0; i < places.Length; i++)
        {
            places[i] = (stored.Numbers[i * 2], stored.Numbers[i * 2 + 1]);
            if (places[i].X < 0 || places[i].Y < 0 || places[i].X + onSheet[i].Width > SheetSize || places[i].Y + onSheet[i].Height > SheetSize) return null;
        }
        return stored.ToImage() is { } image ? new StoredSheet(image, places) : null;
    }

    /// <summary>Packs and composes the atlas sheet with its mipmaps, and keeps it for later starts.</summary>
    private (Texture2D Sheet, (int X, int Y)[] Places) ComposeSheet(List<(byte[] Rgba, int Width, int Height)> pictures, ArtCache cache, string fontKey)
    {
        var places = AtlasPacker.Pack(pictures.Select(p => (p.Width, p.Height)).ToArray(), SheetSize)
            ?? throw new InvalidOperationException("The art does not fit on one atlas sheet.");
        // Most of the sheet's pieces are drawn smaller than painted (icons, badges, panels on a small window).
        var image = ToImage(AtlasPacker.Compose(pictures, places, SheetSize), SheetSize, SheetSize);
        Raylib.ImageMipmaps(ref image);
        cache.SaveImage(SheetName, fontKey, CachedImage.From(image, places.SelectMany(p => new[] { p.X, p.Y }).ToArray()));
        return (Upload(image, TextureWrap.Clamp), places);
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
        var font = fonts.Get(caption.Font).Font;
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
