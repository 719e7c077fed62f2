using Deepclaw.Server.Rules;
using static Deepclaw.EndToEnd.Tests.GameScripts;

namespace Deepclaw.EndToEnd.Tests;

/// <summary>
/// The game's executable played by script against the game server's executable and PostgreSQL: what a player
/// does is stored on the server exactly once, under the journal ids the game gave it, and comes back at the
/// next launch. Runs are played in real time: the server pays no run banked faster than it plays.
/// </summary>
public sealed class RemotePlayTests(GameServerFixture fixture) : IClassFixture<GameServerFixture>, IDisposable
{
    private static readonly string[] EconomyRules = ["bank", "triple", "purchase-height", "purchase-smash", "gift", "popup-gift"];

    private readonly TempFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public async Task Two_devices_of_one_player_bank_one_after_the_other_and_neither_is_taken_for_a_cheat()
    {
        var first = folders.New();
        string player;
        using (var game = GameProcess.Start(fixture.Server.Url, first))
        {
            game.Send(ToMenu + AcceptConsent);
            player = game.Player;
            Assert.Equal(0, game.Quit());
        }
        // The second device is the same player: its data folder is a copy of the first one's.
        var second = folders.CopyOf(first);

        using var one = GameProcess.Start(fixture.Server.Url, first, seed: 3);
        using var other = GameProcess.Start(fixture.Server.Url, second, seed: 7);
        one.Send(ToMenu);
        other.Send(ToMenu);
        // The run's pay depends on the seed the server issues: coins must be banked for the devices' copies to be compared.
        one.PlayUntilPaid();
        one.Send(DeclineAndBack);
        other.Send(PlayRun + DeclineAndBack);
        var coins = one.Earned().Concat(other.Earned()).Sum(e => e.Coins);
        var dump = other.Dump();
        Assert.Equal(0, one.Quit());
        Assert.Equal(0, other.Quit());

        Assert.True(coins > 0, "the runs earned nothing, so nothing was compared");
        Assert.Empty(other.Logged("Hijack_"));
        Assert.DoesNotContain("dataMismatch", dump["active"]!.Values<string>());
        Assert.Equal(coins, dump["record"]!.Value<long>("TotalCurrency"));
        var ledger = await fixture.LedgerAsync(player);
        Assert.DoesNotContain(ledger, row => row.Rule == "fraud-flag" || !row.Accepted);
        var stored = await fixture.DocumentAsync(player);
        Assert.Equal((coins, false), ((long)stored["TotalCurrency"]!, (bool)stored["GuardianDetected"]!));
    }

    [Fact]
    public async Task A_new_player_plays_and_finds_everything_at_the_next_launch_and_another_data_folder_is_another_player()
    {
        var folder = folders.New();
        string player;
        IReadOnlyList<(string Id, string Kind, long Coins)> earned;
        List<string> kinds;
        using (var game = GameProcess.Start(fixture.Server.Url, folder, seed: 1))
        {
            game.Send(ToMenu + AcceptConsent);
            player = game.Player;
            Assert.Equal(0, game.Quit());
        }
        // Coins from before pay for both upgrades whatever the first run pays: its seed is the server's.
        const long Granted = 300;
        await fixture.GrantAsync(player, Granted);
        using (var game = GameProcess.Start(fixture.Server.Url, folder, seed: 1))
        {
            game.Send(ToMenu);
            // A run's pay depends on the seed the server issues: runs that paid nothing come first, if any.
            game.PlayUntilPaid();
            game.Send(TripleAndBack);
            // The pop-up gift opens at the launch's second return to the menu.
            var popup = game.CollectPopupGiftIfShown();
            game.Send(BuyBothUpgrades);
            for (var run = 0; !popup && run < 3; run++)
            {
                game.Send(PlayRun + DeclineAndBack);
                popup = game.CollectPopupGiftIfShown();
            }
            game.Send(CollectGift);
            earned = game.Earned();
            kinds = earned.Select(e => e.Kind).ToList();
            Assert.Equal(["triple", "popup-gift", "gift"], kinds.Where(kind => kind != "bank"));
            Assert.Equal("bank", kinds[kinds.IndexOf("triple") - 1]);
            Assert.Equal("gift", kinds[^1]);
            Assert.Equal(earned.Select(e => e.Id), game.Stored());
            Assert.Equal(0, game.Quit());
        }

        var ledger = await fixture.LedgerAsync(player);
        Assert.DoesNotContain(ledger, row => !row.Accepted);
        var economy = ledger.Where(row => EconomyRules.Contains(row.Rule)).ToList();
        Assert.Equal(kinds, economy.Select(row => row.Rule).Where(rule => !rule.StartsWith("purchase", StringComparison.Ordinal)));
        Assert.Equal(["purchase-height", "purchase-smash"], economy.Select(row => row.Rule).Where(rule => rule.StartsWith("purchase", StringComparison.Ordinal)));
        // Each earned change reached the server under its journal id.
        Assert.Equal(earned.Select(e => e.Id), economy.Where(row => !row.Rule.StartsWith("purchase", StringComparison.Ordinal)).Select(row => row.RequestId));
        var coins = Granted + earned.Sum(e => e.Coins) - UpgradePrices.Height(50) - UpgradePrices.Smash(5);
        var stored = await fixture.DocumentAsync(player);
        Assert.Equal((coins, 60L, 6L), ((long)stored["TotalCurrency"]!, (long)stored["HeightLevel"]!, (long)stored["SmashLevel"]!));

        using (var again = GameProcess.Start(fixture.Server.Url, folder))
        {
            again.Send(ToMenu + "expect inactive ConsentAcceptButton");
            var dump = again.Dump();
            Assert.Equal(player, dump["cloud"]!.Value<string>("user"));
            var record = dump["record"]!;
            Assert.Equal((coins, 60L, 6L), (record.Value<long>("TotalCurrency"), record.Value<long>("HeightLevel"), record.Value<long>("SmashLevel")));
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), dump["labels"]!.Value<string>("totalCurrency"));
            Assert.Equal(0, again.Quit());
        }

        using var stranger = GameProcess.Start(fixture.Server.Url, folders.New());
        stranger.Send(ToMenu + "expect active ConsentAcceptButton");
        var strangerDump = stranger.Dump();
        Assert.NotEqual(player, strangerDump["cloud"]!.Value<string>("user"));
        Assert.Equal((0L, 50L, 5L), (strangerDump["record"]!.Value<long>("TotalCurrency"), strangerDump["record"]!.Value<long>("HeightLevel"), strangerDump["record"]!.Value<long>("SmashLevel")));
        Assert.Contains(stranger.Logged("new player"), _ => true);
    }

    [Fact]
    public async Task Two_processes_on_a_copied_data_folder_are_one_player_with_exact_totals()
    {
        var folder = folders.New();
        using var first = GameProcess.Start(fixture.Server.Url, folder);
        first.Send(ToMenu + AcceptConsent + PlayRun + DeclineAndBack);
        var player = first.Player;

        // The game's guard flags a device whose copy is behind the stored one, so each process plays on a copy
        // it has just read: the other one starts (or relaunches) after the last change.
        // A seeded script makes the same journal ids on every launch: the copy plays another seed.
        using var second = GameProcess.Start(fixture.Server.Url, folders.CopyOf(folder), seed: 4);
        second.Send(ToMenu);
        Assert.Equal(player, second.Player);
        second.Send(PlayRun + DeclineAndBack);
        first.Send("restart\n" + ToMenu);
        first.Send(PlayRun + DeclineAndBack);
        second.Send("restart\n" + ToMenu);

        var earned = first.Earned().Concat(second.Earned()).ToList();
        Assert.Equal(3, earned.Count);
        var total = earned.Sum(e => e.Coins);
        Assert.True(total > 0, "the runs must bank coins for the totals to mean something");
        Assert.Equal(total, second.Dump()["record"]!.Value<long>("TotalCurrency"));
        var stored = await fixture.DocumentAsync(player);
        Assert.Equal(total, (long)stored["TotalCurrency"]!);
        Assert.False((bool)stored["GuardianDetected"]!);
        var banks = (await fixture.LedgerAsync(player)).Where(row => row.Rule == "bank").ToList();
        Assert.All(banks, row => Assert.True(row.Accepted));
        Assert.Equal(earned.Select(e => e.Id).Order(), banks.Select(row => row.RequestId).Order());
        Assert.Equal(0, first.Quit());
        Assert.Equal(0, second.Quit());
    }
}
