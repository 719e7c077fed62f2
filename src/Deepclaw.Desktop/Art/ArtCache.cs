namespace Deepclaw.Desktop.Art;

/// <summary>
/// Keeps the painted pictures between launches, so only the first start of a build pays for painting them.
/// The file is tied to this build of the art code and to the shipped fonts; anything that does not match,
/// cannot be read or cannot be written is treated as no cache at all (the art is painted as before).
/// The folder holds that one file: saving it removes every other build's file and any half-written one,
/// so the cache never grows past one build's pictures.
/// </summary>
public sealed class ArtCache(string folder)
{
    private const int FormatVersion = 1;
    private const string Prefix = "art-";

    /// <summary>Pictures past this size are not kept (the art is painted each start instead of filling the disk).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public static ArtCache Default { get; } = new(Path.Combine(UserCacheFolder.Find(Environment.GetEnvironmentVariable), "Deepclaw", "art"));

    /// <summary>The pictures of these pieces as stored, or null when the cache has none for this build.</summary>
    public byte[][]? TryLoad(IReadOnlyList<ArtPiece> pieces, string fontKey)
    {
        try
        {
            var path = PathFor(fontKey);
            if (!File.Exists(path)) return null;
            using var reader = new BinaryReader(File.OpenRead(path));
            if (reader.ReadInt32() != FormatVersion || reader.ReadInt32() != pieces.Count) return null;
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Stores the pictures through a temporary file, so a half-written cache is never read.</summary>
    public void Save(IReadOnlyList<ArtPiece> pieces, byte[][] pictures, string fontKey)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        if (pictures.Sum(p => (long)p.Length) > MaxBytes) return;
        try
        {
            Directory.CreateDirectory(folder);
            var path = PathFor(fontKey);
            var temporary = path + "." + Environment.ProcessId + ".tmp";
            using (var writer = new BinaryWriter(File.Create(temporary)))
            {
                writer.Write(FormatVersion);
                writer.Write(pieces.Count);
                for (var i = 0; i < pieces.Count; i++)
                {
                    writer.Write(pieces[i].Name);
                    writer.Write(pieces[i].Width);
                    writer.Write(pieces[i].Height);
                    writer.Write(pictures[i]);
                }
            }
            File.Move(temporary, path, overwrite: true);
            RemoveAllBut(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only means the next start paints again.
        }
    }

    private void RemoveAllBut(string kept)
    {
        foreach (var file in Directory.EnumerateFiles(folder, Prefix + "*"))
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

    private string PathFor(string fontKey) =>
        Path.Combine(folder, $"{Prefix}{typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId:N}-{fontKey}.bin");
}
