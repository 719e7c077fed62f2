using Deepclaw.Engine.Platform;
using Deepclaw.Game.CloudState;
using Deepclaw.Hosting;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>
/// The game started again on a data folder whose files were damaged or changed by hand since it banked a run:
/// it reaches the menu, the player reads in the window what happened, the coins are what can still be
/// trusted, and what was set aside is kept whole.
/// </summary>
public sealed class DriverDamagedDataTests
{
    private const string BankARun = "until active mainMenuScreen 60\nwait 1\ntap ConsentAcceptButton\nframes 3\nuntil inactive bufferCanvas 60\n"
        + "tap StartButton\nuntil active gameOverScreen 60\nframes 3\nuntil inactive bufferCanvas 60\ndump\nquit\n";

    private const string BackToTheMenu = "until active mainMenuScreen 60\nwait 1\nuntil inactive syncingMark 30\nframes 3\nuntil inactive bufferCanvas 60\ndump\n";

    private const string Good = "{\"Id\":\"good1\",\"Kind\":\"bank\",\"Coins\":40,\"RvCount\":0,\"LastGiftTime\":null}";

    /// <summary>
    /// What is done to the data folder (a file's new text; "FILE=" empties it; "FILE->" moves it elsewhere and
    /// links it; "cloud-user.json=OTHER" names another valid player), what the player reads (empty: nothing),
    /// and the coins added to the banked balance (null: the player starts again at the shipped 0 coins).
    /// </summary>
    public static TheoryData<string, string, int?> Damages => new()
    {
        { ChangeJournal.FileName + "=[" + Good + ",{\"Id\":\"bad1\",\"Kind\":\"bank\",\"Coins\":-1000,\"RvCount\":0,\"LastGiftTime\":null}]", "bad1 carries -1000 coins", 40 },
        { ChangeJournal.FileName + "=[{\"Id\":\"bad2\",\"Kind\":\"bank\",\"Coins\":2000000000,\"RvCount\":0,\"LastGiftTime\":null}]", "bad2 carries 2000000000 coins", 0 },
        { ChangeJournal.FileName + "=[{\"Id\":\"bad3\",\"Kind\":\"jackpot\",\"Coins\":5,\"RvCount\":0,\"LastGiftTime\":null}]", "unknown kind \"jackpot\"", 0 },
        { ChangeJournal.FileName + "=[{\"Id\":\"bad4\",\"Kind\":\"gift\",\"Coins\":5,\"RvCount\":0,\"LastGiftTime\":\"yesterday-ish\"}]", "which is no time", 0 },
        { ChangeJournal.FileName + "=[\n" + Good + ",\n{\"Id\":\"cut", "its text breaks off", 40 },
        { ChangeJournal.FileName + "=\u0000\u0000\u00ff garbage", "nothing in it could be used", 0 },
        { "Deepclaw={\"kind\":5,\"showTutorial\":true,\"userSoundMutePrefrence\":true}", "The game's settings file", 0 },
        { "Deepclaw={\"kind\":{},\"showTutorial\":true,\"userSoundMutePrefrence\":true}", "The game's settings file", 0 },
        { "cloud.db->", "", 0 },
        { "cloud-user.json=OTHER", "names the player Other0player1", null },
        { "cloud.db=", "it is empty (0 bytes), though a player is signed in", null },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_game_reaches_the_menu_says_what_happened_and_keeps_the_coins_it_can_trust(string damage, string told, int? added)
    {
        using var run = DriverRun.Play(BankARun, game: DeepclawGame.Definition);
        var folder = run.DataDirectory;
        var player = run.Dump()["cloud"]!.Value<string>("user");
        var banked = run.Dump()["document"]!.Value<long>("TotalCurrency");
        Assert.True(banked > 0, "the first launch banked nothing");
        var (name, text) = damage.Split("->", 2) is [var linked, _] ? (linked, (string?)null) : (damage.Split('=', 2)[0], damage.Split('=', 2)[1]);
        var path = Path.Combine(folder, name);
        if (text == null)
        {
            var elsewhere = Path.Combine(folder, "elsewhere");
            Directory.CreateDirectory(elsewhere);
            File.Move(path, Path.Combine(elsewhere, name));
            File.CreateSymbolicLink(path, Path.Combine(elsewhere, name));
        }
        else File.WriteAllText(path, text == "OTHER" ? new JObject { ["userId"] = "Other0player1" }.ToString() : text);

        run.Run(BackToTheMenu, game: DeepclawGame.Definition, expectedErrors: ["The change journal could not be read whole", "The signed-in user file", "is damaged"]);

        var dump = run.Dump();
        var labels = (JObject)dump["labels"]!;
        if (told.Length == 0) Assert.Null(labels["noticeText"]);
        else Assert.Contains(told, labels.Value<string>("noticeText"), StringComparison.Ordinal);
        Assert.Equal(text == "OTHER" ? "Other0player1" : player, dump["cloud"]!.Value<string>("user"));
        Assert.Equal(added == null ? 0 : banked + added, dump["document"]!.Value<long>("TotalCurrency"));
        if (name == ChangeJournal.FileName) Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(folder, name + ".*.unreadable"))));
        if (name == "Deepclaw") Assert.Equal(text, File.ReadAllText(Assert.Single(DataFiles.CopiesOf(path))));
    }
}
