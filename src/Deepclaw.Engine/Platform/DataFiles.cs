using System.Globalization;

namespace Deepclaw.Engine.Platform;

/// <summary>
/// Small files in the data folder: written whole or not at all, and when damaged set aside under a name of
/// their own instead of overwritten, so the player's data can always be looked at again.
/// </summary>
public static class DataFiles
{
    /// <summary>How many set-aside copies of one file are kept; older ones are removed when a new one is made.</summary>
    public const int KeptCopies = 5;

    private const string AsideMark = ".damaged-";
    private const string StampFormat = "yyyyMMdd-HHmmss-fff";
    private const int StampLength = 19;

    /// <summary>
    /// Writes the text to a temporary file, syncs it to the disk and puts it in place in one rename (the folder
    /// synced after it), so a crash or a power cut leaves either the old file or the new one.
    /// </summary>
    public static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using var writer = new StreamWriter(stream, leaveOpen: true);
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        FolderSync.Sync(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Moves a damaged file to a name of its own beside it ("NAME.damaged-TIME"), keeps the last
    /// <see cref="KeptCopies"/> such copies, and gives the new name (null when there was no file).
    /// </summary>
    public static string? MoveAside(string path) => SetAside(path, File.Move);

    /// <summary>Like <see cref="MoveAside"/>, but the file stays where it is too (it is about to be repaired in place).</summary>
    public static string? CopyAside(string path) => SetAside(path, (from, to) => File.Copy(from, to));

    private static string? SetAside(string path, Action<string, string> put)
    {
        if (!File.Exists(path)) return null;
        var stamp = DateTime.UtcNow.ToString(StampFormat, CultureInfo.InvariantCulture);
        var target = path + AsideMark + stamp;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++) target = path + AsideMark + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        put(path, target);
        RemoveOldCopies(path);
        return target;
    }

    /// <summary>The set-aside copies of the file, oldest first (a move keeps the file's own time, so the name tells).</summary>
    public static IReadOnlyList<string> CopiesOf(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var prefix = Path.GetFileName(path) + AsideMark;
        return [.. Directory.GetFiles(folder, prefix + "*").OrderBy(p => Path.GetFileName(p)[prefix.Length..], Comparer<string>.Create(CompareMarks))];
    }

    /// <summary>Orders "TIME" and "TIME-N" marks by time, then by N (a bare time is the first of its moment).</summary>
    private static int CompareMarks(string a, string b)
    {
        var byTime = string.CompareOrdinal(a[..Math.Min(a.Length, StampLength)], b[..Math.Min(b.Length, StampLength)]);
        return byTime != 0 ? byTime : Number(a).CompareTo(Number(b));

        static int Number(string mark) =>
            mark.Length > StampLength + 1 && int.TryParse(mark.AsSpan(StampLength + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 1;
    }

    private static void RemoveOldCopies(string path)
    {
        var copies = CopiesOf(path);
        foreach (var old in copies.Take(Math.Max(0, copies.Count - KeptCopies))) File.Delete(old);
    }
}
