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

    /// <summary>The most the game reads of one of its small files (settings, preferences, ids, the journal): far more than they ever hold.</summary>
    public const int SmallFileLimit = 1024 * 1024;

    private const string AsideMark = ".damaged-";
    private const string StampFormat = "yyyyMMdd-HHmmss-fff";
    private const int StampLength = 19;

    /// <summary>
    /// Writes the text to a temporary file, syncs it to the disk and puts it in place in one rename (the folder
    /// synced after it), so a crash or a power cut leaves either the old file or the new one.
    /// </summary>
    /// <param name="unixMode">The file's permissions on Unix (a secret's file: its owner's only); by default the usual ones.</param>
    public static void WriteAtomically(string path, string text, UnixFileMode? unixMode = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } created && !OperatingSystem.IsWindows()) options.UnixCreateMode = created;
        using (var stream = new FileStream(temporary, options))
        {
            // A leftover temporary file keeps its old mode when it is opened again: narrow it as well.
            if (unixMode is { } narrowed && !OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, narrowed);
            using var writer = new StreamWriter(stream, leaveOpen: true);
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        FolderSync.Sync(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// The file's text, read only as far as <paramref name="limit"/> bytes: a larger file (a sparse one, a
    /// device that never ends such as /dev/zero) is refused with <see cref="FileTooLargeException"/> instead of
    /// filling the memory.
    /// </summary>
    public static string ReadText(string path, int limit = SmallFileLimit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var length = stream.CanSeek ? stream.Length : (long?)null;
        if (length > limit) throw new FileTooLargeException(path, limit);
        // One byte more than the file should hold: a plain file ends there, a device such as /dev/zero does not.
        var buffer = new byte[(int)Math.Min(limit, length ?? limit) + 1];
        var read = 0;
        while (read < buffer.Length && stream.Read(buffer, read, buffer.Length - read) is var n and > 0) read += n;
        if (read == buffer.Length) throw new FileTooLargeException(path, limit);
        using var text = new StreamReader(new MemoryStream(buffer, 0, read), detectEncodingFromByteOrderMarks: true);
        return text.ReadToEnd();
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
