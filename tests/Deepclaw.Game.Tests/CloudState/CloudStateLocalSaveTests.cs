using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Platform;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.CloudState;

public sealed class CloudStateLocalSaveTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-local-").FullName;

    private readonly PlayerNotices notices = new();

    private ApplicationInfo Application => new() { PersistentDataPath = folder, ProductName = "Deepclaw" };

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheFirstLoadCreatesTheFileWithSoundOn()
    {
        var data = LocalSaveSystem.Load(Application, notices);

        Assert.False(data.userSoundMutePrefrence);
        Assert.True(data.showTutorial);
        Assert.True(File.Exists(Path.Combine(folder, "Deepclaw")));
    }

    [Fact]
    public void ASavedRecordIsWhatTheNextLoadReturns()
    {
        LocalSaveSystem.Save(Application, new LocalSaveData { showTutorial = false, userSoundMutePrefrence = true });

        var data = LocalSaveSystem.Load(Application, notices);

        Assert.True(data.userSoundMutePrefrence);
        Assert.False(data.showTutorial);
        // A leftover .tmp file would mean that the save had not finished replacing the real one.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void TogglingTwiceRestoresTheFile()
    {
        var path = LocalSaveSystem.GetPath(Application);
        var data = LocalSaveSystem.Load(Application, notices);
        var before = File.ReadAllBytes(path);

        data.userSoundMutePrefrence = !data.userSoundMutePrefrence;
        LocalSaveSystem.Save(Application, data);
        data.userSoundMutePrefrence = !data.userSoundMutePrefrence;
        LocalSaveSystem.Save(Application, data);

        // Comparing bytes also requires that saving equal records gives identical text, with
        // nothing in it that varies between saves.
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("not json at all {")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"kind\":\"SomethingElse\",\"showTutorial\":true,\"userSoundMutePrefrence\":true}")]
    [InlineData("{\"kind\":\"LocalSaveData\",\"showTutorial\":true,\"userSoundMutePrefrence\":\"yes\"}")]
    [InlineData("{\"kind\":\"LocalSaveData\",\"showTutorial\":true}")]
    [InlineData("{\"kind\":5,\"showTutorial\":true,\"userSoundMutePrefrence\":true}")]
    [InlineData("{\"kind\":{},\"showTutorial\":true,\"userSoundMutePrefrence\":true}")]
    [InlineData("{\"kind\":[\"LocalSaveData\"],\"showTutorial\":true,\"userSoundMutePrefrence\":true}")]
    public void AnUnreadableOrForeignFileIsMovedAsideTheDefaultsTakeOverAndThePlayerIsToldWhere(string content)
    {
        var path = LocalSaveSystem.GetPath(Application);
        File.WriteAllText(path, content);

        var data = LocalSaveSystem.Load(Application, notices);

        Assert.False(data.userSoundMutePrefrence);
        // This second load reads the file the first one wrote, so the defaults must be on disk. It
        // must also add no further copy or notice, as the single ones below show.
        Assert.True(LocalSaveSystem.Load(Application, notices) is { userSoundMutePrefrence: false, showTutorial: true });
        Assert.NotEqual(content, File.ReadAllText(path));
        var copy = Assert.Single(DataFiles.CopiesOf(path));
        Assert.Equal(content, File.ReadAllText(copy));
        Assert.Contains(copy, Assert.Single(notices.All));
    }

    [Fact]
    public void EachDamagedFileKeepsACopyOfItsOwnUpToTheLastFew()
    {
        var path = LocalSaveSystem.GetPath(Application);
        // Two more files than are kept, so "damaged 0" and "damaged 1" must be gone at the end.
        var written = Enumerable.Range(0, DataFiles.KeptCopies + 2).Select(i => "damaged " + i).ToList();
        foreach (var content in written)
        {
            File.WriteAllText(path, content);
            LocalSaveSystem.Load(Application, notices);
        }

        var kept = DataFiles.CopiesOf(path);
        // Copies are expected oldest first, matching the tail of the written list. Notices are not
        // trimmed with them: there is one for each damaged file.
        Assert.Equal(written[^DataFiles.KeptCopies..], kept.Select(File.ReadAllText));
        Assert.Equal(kept.Count, kept.Distinct().Count());
        Assert.Equal(written.Count, notices.All.Count);
    }
}
