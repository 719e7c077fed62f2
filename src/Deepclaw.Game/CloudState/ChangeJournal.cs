using Deepclaw.Engine.Platform;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// The earned changes not yet known to be stored, in a small file of the data folder. Every change of the
/// list replaces the file whole: written beside it, flushed to the disk, then renamed over it, so a crash
/// leaves either the old list or the new one.
/// </summary>
public sealed class ChangeJournal
{
    public const string FileName = "pending-changes.json";

    /// <summary>The most coins one earned change can carry: far beyond any run or gift, far below what would flood a balance.</summary>
    public const int MostCoins = 10_000_000;

    /// <summary>The most the journal is read of: each bank carries its run's recording (at most 1 MB), and up to an hour of runs may wait.</summary>
    public const int MostBytes = 256 * 1024 * 1024;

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
    /// Reads the folder's journal (none: empty). Entries are independent: each is checked like any input (a
    /// known kind, an id, coins from 0 to <see cref="MostCoins"/>, the reward count and gift time its kind
    /// has), and those that pass stay waiting. A file with anything else in it (an entry refused, a text
    /// that breaks off) is kept whole under another name beside the rewritten journal and reported, so
    /// nothing in it is thrown away.
    /// </summary>
    public static ChangeJournal Open(string folder, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(report);
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new ChangeJournal(path, []);
        var kept = new List<PendingChange>();
        var refused = new List<string>();
        try
        {
            Read(DataFiles.ReadText(path, MostBytes), kept, refused);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refused.Add(e.Message);
        }
        if (refused.Count == 0) return new ChangeJournal(path, kept);
        var aside = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".unreadable";
        File.Move(path, aside);
        var journal = new ChangeJournal(path, kept);
        if (kept.Count > 0) journal.Save();
        var still = kept.Count == 0 ? "nothing in it could be used" : $"the {kept.Count} change(s) that could be read ({journal.PendingCoins} coins) are still waiting to be stored";
        report($"The change journal could not be read whole ({string.Join("; ", refused.Take(3))}); it was kept as {aside}, and {still}.");
        return journal;
    }

    /// <summary>
    /// The entries of the journal's text: a JSON array (null: none). When the text breaks off, the entries
    /// before the break are read, and so is each later line that is a whole entry (the journal writes one a line).
    /// </summary>
    private static void Read(string text, List<PendingChange> kept, List<string> refused)
    {
        var entries = new List<JToken>();
        try
        {
            var root = JToken.Parse(text);
            if (root is JArray array) entries.AddRange(array);
            else if (root.Type != JTokenType.Null) refused.Add("it holds no list of changes");
        }
        catch (JsonException e)
        {
            refused.Add("its text breaks off: " + e.Message);
            entries.AddRange(EntriesBeforeTheBreak(text));
            entries.AddRange(WholeLines(text));
        }
        foreach (var entry in entries)
        {
            var (change, problem) = Check(entry);
            if (problem != null) refused.Add(problem);
            else if (kept.All(k => k.Id != change!.Id)) kept.Add(change!);
        }
    }

    private static List<JToken> EntriesBeforeTheBreak(string text)
    {
        var read = new List<JToken>();
        using var reader = new JsonTextReader(new StringReader(text));
        try
        {
            if (!reader.Read() || reader.TokenType != JsonToken.StartArray) return read;
            while (reader.Read() && reader.TokenType != JsonToken.EndArray) read.Add(JToken.ReadFrom(reader));
        }
        catch (JsonException)
        {
            // The break: what came before it is kept.
        }
        return read;
    }

    private static IEnumerable<JToken> WholeLines(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            var entry = line.Trim().TrimStart('[').TrimEnd(']', ',').Trim();
            if (!entry.StartsWith('{')) continue;
            JToken? token;
            try
            {
                token = JToken.Parse(entry);
            }
            catch (JsonException)
            {
                continue;
            }
            yield return token;
        }
    }

    /// <summary>The entry as a change, or why it is refused.</summary>
    private static (PendingChange? Change, string? Problem) Check(JToken entry)
    {
        PendingChange? change;
        try
        {
            change = entry.ToObject<PendingChange>();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or OverflowException or InvalidCastException)
        {
            return (null, "an entry is not a change: " + e.Message);
        }
        if (change == null) return (null, "an entry is empty");
        if (string.IsNullOrEmpty(change.Id) || change.Id.Length > 64 || !change.Id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return (null, "an entry has no usable id");
        var name = $"the entry {change.Id}";
        if (change.Kind is not (PendingChange.BankKind or PendingChange.TripleKind or PendingChange.GiftKind or PendingChange.PopupGiftKind))
            return (null, $"{name} is of the unknown kind \"{change.Kind}\"");
        if (change.Coins is < 0 or > MostCoins) return (null, $"{name} carries {change.Coins} coins");
        if (change.RvCount != (change.Kind == PendingChange.TripleKind ? 1 : 0)) return (null, $"{name} has a reward count a {change.Kind} does not have");
        if (change.Kind == PendingChange.GiftKind != (change.LastGiftTime != null)) return (null, $"{name} has a gift time a {change.Kind} does not have");
        if (change.LastGiftTime != null && !DateTime.TryParse(change.LastGiftTime, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _))
            return (null, $"{name} has the gift time \"{change.LastGiftTime}\", which is no time");
        return (change, null);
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

    /// <summary>One entry a line, so a damaged line costs that entry only.</summary>
    private void Save() =>
        DataFiles.WriteAtomically(path, "[\n" + string.Join(",\n", entries.Select(e => JsonConvert.SerializeObject(e, Formatting.None))) + "\n]\n");
}
