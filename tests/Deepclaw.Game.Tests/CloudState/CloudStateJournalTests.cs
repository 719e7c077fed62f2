using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>The change journal on the device: what it does with a file it cannot read, and with a write that fails.</summary>
public sealed class CloudStateJournalTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-journal-").FullName;

    private readonly List<string> reports = [];

    private string JournalPath => Path.Combine(folder, ChangeJournal.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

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
        Assert.Contains(aside[0], reports[0], StringComparison.Ordinal);
        Assert.False(File.Exists(JournalPath));
    }

    [Fact]
    public void AChangeThatCannotBeWrittenIsNotInTheJournal()
    {
        var journal = ChangeJournal.Open(folder, reports.Add);
        journal.Add(PendingChange.Bank("a1", 40));
        // The write goes through a temporary file beside the journal; a folder in its place fails it.
        Directory.CreateDirectory(JournalPath + ".tmp");

        Assert.Throws<UnauthorizedAccessException>(() => journal.Add(PendingChange.Bank("a2", 5)));

        Assert.Equal(["a1"], journal.Entries.Select(e => e.Id));
        Assert.Equal(40, journal.PendingCoins);
        Assert.Equal(["a1"], ChangeJournal.Open(folder, reports.Add).Entries.Select(e => e.Id));
    }
}
