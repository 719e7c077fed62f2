/*
 * Tests ChangeJournal alone, on files in a temporary folder and without a running game. Open reads
 * the journal, drops entries that fail their checks, moves a damaged file aside and passes a
 * message to the callback, here collected in reports. Add writes to disk through a temporary file.
 * Opening the same folder again stands for the next launch and shows what really reached the disk.
 */
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>The change journal on the device: what it does with a file it cannot read, and with a write that fails.</summary>
public sealed class CloudStateJournalTests : IDisposable
{
    /// <summary>
    /// A new folder for each case, as xUnit creates the class anew each time; files set aside by
    /// one case cannot be counted in another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-journal-").FullName;

    private readonly List<string> reports = [];

    private string JournalPath => Path.Combine(folder, ChangeJournal.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Text that is not JSON, an empty id and a null kind are damage: the file is moved aside and
    /// reported once. A plain "null" is valid JSON with nothing in it, so it opens as an empty
    /// journal without a report.
    /// </summary>
    [Theory]
    // the journal file; whether it is kept aside as unreadable (an empty list is no damage)
    [InlineData("not json at all {", true)]
    [InlineData("[{\"Id\":\"\",\"Kind\":\"bank\",\"Coins\":40,\"RvCount\":0,\"LastGiftTime\":null}]", true)]
    [InlineData("[{\"Id\":\"a1\",\"Kind\":null,\"Coins\":40,\"RvCount\":0,\"LastGiftTime\":null}]", true)]
    [InlineData("null", false)]
    public void AJournalThatCannotBeReadIsKeptAsideAndReportedAndNothingIsPending(string content, bool keptAside)
    {
        File.WriteAllText(JournalPath, content);

        var journal = ChangeJournal.Open(folder, reports.Add);

        Assert.Empty(journal.Entries);
        var aside = Directory.GetFiles(folder, ChangeJournal.FileName + ".*.unreadable");
        Assert.Equal(keptAside ? 1 : 0, aside.Length);
        Assert.Equal(keptAside ? 1 : 0, reports.Count);
        if (!keptAside) return;
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // The report has to name the file set aside, or nobody could find the coins that were in
        // it.
        Assert.Contains(aside[0], reports[0], StringComparison.Ordinal);
        Assert.False(File.Exists(JournalPath));
    }

    /// <summary>
    /// Two entries that pass the checks, placed around the damage in the cases below. They are
    /// constants because attribute arguments must be.
    /// </summary>
    private const string A1 = "{\"Id\":\"a1\",\"Kind\":\"bank\",\"Coins\":40,\"RvCount\":0,\"LastGiftTime\":null}";
    private const string A2 = "{\"Id\":\"a2\",\"Kind\":\"gift\",\"Coins\":50,\"RvCount\":0,\"LastGiftTime\":\"2026-01-01T00:00:00.1166666\"}";

    /// <summary>
    /// One bad entry must not cost the player the good ones. The cases are a file cut off in its
    /// third entry, garbage between lines, coins of -1000 and of 2,000,000,000, an unknown kind, a
    /// time that is no time, a triple with an RvCount of 7, an id with a path in it, and binary
    /// data from which nothing can be kept.
    /// </summary>
    [Theory]
    // a journal with damage in it; the ids still waiting afterwards
    [InlineData("[\n" + A1 + ",\n" + A2 + ",\n{\"Id\":\"a3\",\"Ki", "a1 a2")]
    [InlineData("[\n" + A1 + ",\n\u0000\u0017garbage\u00ff,\n" + A2 + "\n]\n", "a1 a2")]
    [InlineData("[" + A1 + ",{\"Id\":\"n1\",\"Kind\":\"bank\",\"Coins\":-1000,\"RvCount\":0,\"LastGiftTime\":null}," + A2 + "]", "a1 a2")]
    [InlineData("[" + A1 + ",{\"Id\":\"n2\",\"Kind\":\"bank\",\"Coins\":2000000000,\"RvCount\":0,\"LastGiftTime\":null}]", "a1")]
    [InlineData("[{\"Id\":\"n3\",\"Kind\":\"jackpot\",\"Coins\":5,\"RvCount\":0,\"LastGiftTime\":null}," + A2 + "]", "a2")]
    [InlineData("[" + A1 + ",{\"Id\":\"n4\",\"Kind\":\"gift\",\"Coins\":5,\"RvCount\":0,\"LastGiftTime\":\"soon\"}]", "a1")]
    [InlineData("[" + A1 + ",{\"Id\":\"n5\",\"Kind\":\"triple\",\"Coins\":5,\"RvCount\":7,\"LastGiftTime\":null}]", "a1")]
    [InlineData("[" + A1 + ",{\"Id\":\"../n6\",\"Kind\":\"bank\",\"Coins\":5,\"RvCount\":0,\"LastGiftTime\":null}]", "a1")]
    [InlineData("\u0089PNG\r\n\u001a binary", "")]
    public void ADamagedJournalKeepsTheEntriesThatPassTheirChecksAndKeepsTheFileAsideAndSaysSo(string content, string waiting)
    {
        File.WriteAllText(JournalPath, content);

        var journal = ChangeJournal.Open(folder, reports.Add);

        var ids = waiting.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(ids, journal.Entries.Select(e => e.Id));
        var aside = Assert.Single(Directory.GetFiles(folder, ChangeJournal.FileName + ".*.unreadable"));
        // The copy set aside is the whole file, good entries included, and not just the rejected
        // part.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(aside, Assert.Single(reports), StringComparison.Ordinal);
        // What was kept is the journal now, and reads back without a word.
        Assert.Equal(ids, ChangeJournal.Open(folder, reports.Add).Entries.Select(e => e.Id));
        // Still the one report from the first opening. If the damaged file had stayed in place,
        // the second opening would have added another.
        Assert.Single(reports);
    }

    /// <summary>
    /// Guards against checks so strict that they reject the game's own entries, such as a popup
    /// gift of 0 coins or a time with seven decimals.
    /// </summary>
    [Fact]
    public void AJournalTheGameWroteReadsBackWithNoReportAndOneEntryALine()
    {
        var journal = ChangeJournal.Open(folder, reports.Add);
        journal.Add(PendingChange.Bank("a1", 40));
        journal.Add(PendingChange.Triple("a2", 80));
        journal.Add(PendingChange.Gift("a3", 50, "2026-01-01T00:00:00.1166666"));
        journal.Add(PendingChange.PopupGift("a4", 0));

        Assert.Equal(["a1", "a2", "a3", "a4"], ChangeJournal.Open(folder, reports.Add).Entries.Select(e => e.Id));
        Assert.Empty(reports);
        // Four entries plus a line for each bracket. With one entry a line, damage to one line can
        // be skipped and the rest still read.
        Assert.Equal(6, File.ReadAllLines(JournalPath).Length);
    }

    /// <summary>
    /// Add must either do all or nothing. After a failed write the new change is neither in memory
    /// nor on disk, and the earlier one is still in both.
    /// </summary>
    [Fact]
    public void AChangeThatCannotBeWrittenIsNotInTheJournal()
    {
        var journal = ChangeJournal.Open(folder, reports.Add);
        journal.Add(PendingChange.Bank("a1", 40));
        // The write goes through a temporary file beside the journal; a folder in its place fails it.
        Directory.CreateDirectory(JournalPath + ".tmp");

        Assert.Throws<UnauthorizedAccessException>(() => journal.Add(PendingChange.Bank("a2", 5)));

        Assert.Equal(["a1"], journal.Entries.Select(e => e.Id));
        // The sum would be 45 if the entry had been added in memory before the write failed, and
        // the screen would then promise coins that a restart loses.
        Assert.Equal(40, journal.PendingCoins);
        Assert.Equal(["a1"], ChangeJournal.Open(folder, reports.Add).Entries.Select(e => e.Id));
    }
}
