namespace Deepclaw.Desktop.Art;

/// <summary>
/// Keeps the painted pictures between launches, so only the first start of a build pays for painting them.
/// The file is tied to this build of the art code and to the shipped fonts; anything that does not match,
/// cannot be read or cannot be written is treated as no cache at all (the art is painted as before).
/// Beside the pictures it keeps finished images (the composed atlas, the glyph sheets), one file each.
/// The folder holds one file of each kind: saving one removes every other build's file of that kind and any
/// half-written one, so the cache never grows past one build's files, each under <see cref="MaxBytes"/>.
/// </summary>
public sealed class ArtCache(string folder)
{
    private const int FormatVersion = 1;
    private const string PicturesKind = "art";
    private const string ImageKind = "image-";

    /// <summary>Files past this size are not kept (the art is painted each start instead of filling the disk).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public static ArtCache Default { get; } = new(Path.Combine(UserCacheFolder.Find(Environment.GetEnvironmentVariable), "Deepclaw", "art"));

    /// <summary>The pictures of these pieces as stored, or null when the cache has none for this build.</summary>
    public byte[][]? TryLoad(IReadOnlyList<ArtPiece> pieces, string fontKey) => Read(PicturesKind, fontKey, reader =>
    {
        if (reader.ReadInt32() != pieces.Count) return null;
        var pictures = new byte[pieces.Count][];
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (reader.ReadString() != piece.Name || reader.ReadInt32() != piece.Width || reader.ReadInt32() != piece.Height) return null;
            var length = piece.Width * piece.Height * 4;
            pictures[i] = reader.ReadBytes(length);
            if (pictures[i].Length != length) return null;
        }
        return pictures;
    });

    /// <summary>Stores the pictures through a temporary file, so a half-written cache is never read.</summary>
    public void Save(IReadOnlyList<ArtPiece> pieces, byte[][] pictures, string fontKey)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        if (pictures.Sum(p => (long)p.Length) > MaxBytes) return;
        Write(PicturesKind, fontKey, writer =>
        {
            writer.Write(pieces.Count);
            for (var i = 0; i < pieces.Count; i++)
            {
                writer.Write(pieces[i].Name);
                writer.Write(pieces[i].Width);
                writer.Write(pieces[i].Height);
                writer.Write(pictures[i]);
            }
        });
    }

    /// <summary>
    /// A finished picture stored under a name ("sheet", a font's name), or null when this build has none
    /// or the file does not read back whole.
    /// </summary>
    public CachedImage? TryLoadImage(string name, string fontKey) => Read(ImageKind + name, fontKey, reader =>
    {
        var (width, height, mipmaps, format) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
        var length = reader.ReadInt32();
        if (width <= 0 || height <= 0 || mipmaps <= 0 || length <= 0 || length > MaxBytes) return null;
        var pixels = reader.ReadBytes(length);
        var count = reader.ReadInt32();
        if (pixels.Length != length || count < 0 || count > MaxBytes / 4) return null;
        var numbers = new int[count];
        for (var i = 0; i < count; i++) numbers[i] = reader.ReadInt32();
        return reader.BaseStream.Position == reader.BaseStream.Length ? new CachedImage(width, height, mipmaps, format, pixels, numbers) : null;
    });

    /// <summary>Stores a finished picture under a name; one past the bound is not kept.</summary>
    public void SaveImage(string name, string fontKey, CachedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Pixels.LongLength + image.Numbers.LongLength * 4 > MaxBytes) return;
        Write(ImageKind + name, fontKey, writer =>
        {
            writer.Write(image.Width);
            writer.Write(image.Height);
            writer.Write(image.Mipmaps);
            writer.Write(image.Format);
            writer.Write(image.Pixels.Length);
            writer.Write(image.Pixels);
            writer.Write(image.Numbers.Length);
            foreach (var number in image.Numbers) writer.Write(number);
        });
    }

    private T? Read<T>(string kind, string fontKey, Func<BinaryReader, T?> read) where T : class
    {
        try
        {
            var path = PathFor(kind, fontKey);
            if (!File.Exists(path)) return null;
            using var reader = new BinaryReader(File.OpenRead(path));
            return reader.ReadInt32() != FormatVersion ? null : read(reader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    private void Write(string kind, string fontKey, Action<BinaryWriter> write)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = PathFor(kind, fontKey);
            var temporary = path + "." + Environment.ProcessId + ".tmp";
            using (var writer = new BinaryWriter(File.Create(temporary)))
            {
                writer.Write(FormatVersion);
                write(writer);
            }
            File.Move(temporary, path, overwrite: true);
            RemoveAllBut(kind, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only means the next start paints again.
        }
    }

    private void RemoveAllBut(string kind, string kept)
    {
        foreach (var file in Directory.EnumerateFiles(folder, kind + "-*"))
        {
            if (file == kept) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another start may be writing it; the next save tries again.
            }
        }
    }

    private string PathFor(string kind, string fontKey) =>
        Path.Combine(folder, $"{kind}-{typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId:N}-{fontKey}.bin");
}
