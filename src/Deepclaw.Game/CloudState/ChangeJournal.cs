using Deepclaw.Engine.Platform;
using Newtonsoft.Json;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// The earned changes not yet known to be stored, in a small file of the data folder. Every change of the
/// list replaces the file whole: written beside it, flushed to the disk, then renamed over it, so a crash
/// leaves either the old list or the new one.
/// </summary>
public sealed class ChangeJournal
{
    public const string FileName = "pending-changes.json";

    private readonly string path;
    private readonly List<PendingChange> entries;

    private ChangeJournal(string path, List<PendingChange> entries)
    {
        this.path = path;
        this.entries = entries;
    }

    public IReadOnlyList<PendingChange> Entries => entries;

    /// <summary>The coins of the waiting changes (they stop at the 32-bit limit).</summary>
    public int PendingCoins => (int)Math.Clamp(entries.Sum(e => (long)e.Coins), int.MinValue, int.MaxValue);

    /// <summary>
    /// Reads the folder's journal (none: empty). A file that cannot be read is kept aside under another name
    /// and reported, so nothing in it is thrown away.
    /// </summary>
    public static ChangeJournal Open(string folder, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(report);
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new ChangeJournal(path, []);
        try
        {
            var read = JsonConvert.DeserializeObject<List<PendingChange>>(File.ReadAllText(path)) ?? [];
            if (read.Any(e => string.IsNullOrEmpty(e?.Id) || string.IsNullOrEmpty(e.Kind))) throw new JsonException("an entry has no id or kind");
            return new ChangeJournal(path, read);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".unreadable";
            File.Move(path, aside);
            report($"The change journal could not be read ({e.Message}); it was kept as {aside}.");
            return new ChangeJournal(path, []);
        }
    }

    /// <summary>Adds the change and stores the list; when it cannot be stored (IOException), the list is as before.</summary>
    public void Add(PendingChange change)
    {
        ArgumentNullException.ThrowIfNull(change);
        entries.Add(change);
        try
        {
            Save();
        }
        catch
        {
            entries.Remove(change);
            throw;
        }
    }

    /// <summary>Drops the change once it is stored; when the list cannot be stored, the next launch finds it again and the document's record of applied changes makes it a no-op.</summary>
    public void Remove(string id)
    {
        if (entries.RemoveAll(e => e.Id == id) > 0) Save();
    }

    private void Save()
    {
        DataFiles.WriteAtomically(path, JsonConvert.SerializeObject(entries, Formatting.Indented));
    }
}
