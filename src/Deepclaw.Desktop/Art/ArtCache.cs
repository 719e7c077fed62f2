using System.IO.Compression;
using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>
/// Keeps the painted pictures between launches, so only the first start of a build pays for painting them.
/// The file is tied to this build of the art code and to the shipped fonts; anything that does not match,
/// cannot be read or cannot be written is treated as no cache at all (the art is painted as before).
/// Beside the pictures it keeps finished images (the composed atlas, the glyph sheets), one file each.
/// Pixels are kept packed (zlib): the sheets are mostly empty, so a file is a small part of its image and
/// a start reads a few megabytes instead of tens. An image's pixels unpack straight into raylib's memory.
/// The folder holds one file of each kind: saving one removes every other build's file of that kind and any
/// half-written one, so the cache never grows past one build's files, each under <see cref="MaxBytes"/>.
/// </summary>
public sealed class ArtCache(string folder)
{
    private const int FormatVersion = 2;
    private const string PicturesKind = "art";
    private const string ImageKind = "image-";

    /// <summary>Pictures past this size (unpacked) are not kept (the art is painted each start instead of filling the disk).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public static ArtCache Default { get; } = new(Path.Combine(UserCacheFolder.Find(Environment.GetEnvironmentVariable), "Deepclaw", "art"));

    /// <summary>The pictures of these pieces as stored, or null when the cache has none for this build.</summary>
    public byte[][]? TryLoad(IReadOnlyList<ArtPiece> pieces, string fontKey) => Read(PicturesKind, fontKey, reader =>
    {
        if (reader.ReadInt32() != pieces.Count) return null;
        foreach (var piece in pieces)
            if (reader.ReadString() != piece.Name || reader.ReadInt32() != piece.Width || reader.ReadInt32() != piece.Height) return null;
        using var packed = Packed(reader);
        if (packed == null) return null;
        var pictures = new byte[pieces.Count][];
        for (var i = 0; i < pieces.Count; i++)
        {
            pictures[i] = new byte[pieces[i].Width * pieces[i].Height * 4];
            packed.ReadExactly(pictures[i]);
        }
        return packed.ReadByte() < 0 ? pictures : null;
    });

    /// <summary>Stores the pictures through a temporary file, so a half-written cache is never read.</summary>
    public void Save(IReadOnlyList<ArtPiece> pieces, byte[][] pictures, string fontKey)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        ArgumentNullException.ThrowIfNull(pictures);
        if (pictures.Sum(p => (long)p.Length) > MaxBytes) return;
        Write(PicturesKind, fontKey, writer =>
        {
            writer.Write(pieces.Count);
            foreach (var piece in pieces)
            {
                writer.Write(piece.Name);
                writer.Write(piece.Width);
                writer.Write(piece.Height);
            }
            WritePacked(writer, pixels =>
            {
                foreach (var picture in pictures) pixels.Write(picture);
            });
        });
    }

    /// <summary>
    /// A finished picture stored under a name ("sheet", a font's name) as a raylib image (the caller frees it
    /// with UnloadImage), or null when this build has none, its levels do not add up to its pixels, or the
    /// file does not read back whole.
    /// </summary>
    public StoredImage? TryLoadImage(string name, string fontKey) => Read<StoredImage?>(ImageKind + name, fontKey, reader =>
    {
        var (width, height, mipmaps, format) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
        var length = reader.ReadInt32();
        var count = reader.ReadInt32();
        if (width <= 0 || height <= 0 || length <= 0 || length > MaxBytes || count < 0 || count > MaxBytes / 4
            || CachedImage.LevelsLength(width, height, mipmaps, format) != length) return null;
        var numbers = new int[count];
        for (var i = 0; i < count; i++) numbers[i] = reader.ReadInt32();
        using var packed = Packed(reader);
        return packed == null ? null : Unpack(packed, width, height, mipmaps, (PixelFormat)format, length, numbers);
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
            writer.Write(image.Numbers.Length);
            foreach (var number in image.Numbers) writer.Write(number);
            WritePacked(writer, pixels => pixels.Write(image.Pixels));
        });
    }

    private static unsafe StoredImage? Unpack(Stream packed, int width, int height, int mipmaps, PixelFormat format, int length, int[] numbers)
    {
        var data = Raylib.MemAlloc((uint)length);
        try
        {
            packed.ReadExactly(new Span<byte>(data, length));
            if (packed.ReadByte() >= 0) throw new InvalidDataException("more pixels than the image holds");
        }
        catch
        {
            Raylib.MemFree(data);
            throw;
        }
        return new StoredImage(new Image { Data = data, Width = width, Height = height, Mipmaps = mipmaps, Format = format }, numbers);
    }

    /// <summary>The packed block that ends the file, to be unpacked; null when the file is longer or shorter than it says.</summary>
    private static ZLibStream? Packed(BinaryReader reader)
    {
        var size = reader.ReadInt32();
        var stream = reader.BaseStream;
        if (size < 0 || stream.Position + size != stream.Length) return null;
        return new ZLibStream(new MemoryStream(reader.ReadBytes(size)), CompressionMode.Decompress);
    }

    private static void WritePacked(BinaryWriter writer, Action<Stream> write)
    {
        using var block = new MemoryStream();
        using (var pixels = new ZLibStream(block, CompressionLevel.Fastest, leaveOpen: true)) write(pixels);
        writer.Write((int)block.Length);
        block.WriteTo(writer.BaseStream);
    }

    private T? Read<T>(string kind, string fontKey, Func<BinaryReader, T?> read)
    {
        try
        {
            var path = PathFor(kind, fontKey);
            if (!File.Exists(path)) return default;
            using var reader = new BinaryReader(File.OpenRead(path));
            return reader.ReadInt32() != FormatVersion ? default : read(reader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            // EndOfStreamException is an IOException: a cut-off file.
            return default;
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
