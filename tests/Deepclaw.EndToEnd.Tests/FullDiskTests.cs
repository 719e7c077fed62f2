using System.Globalization;
using Deepclaw.Game.CloudState;
using static Deepclaw.EndToEnd.Tests.GameScripts;

namespace Deepclaw.EndToEnd.Tests;

/// <summary>
/// The game with its embedded services on a disk that fills up while it runs: a change that cannot be written
/// fails with a line the player reads, the game goes on, the quit does not crash, and once there is space again
/// the same data folder saves as before, with every coin that was journaled.
/// </summary>
public sealed class FullDiskTests
{
    private const string DiskFull = "until text storeMessage = " + EarnedChanges.DiskFullText + " 10\n";

    [SmallDiskTheory]
    // bytes left on the disk: none (not even the change journal can be written), one page (the journal can, the database cannot)
    [InlineData(0)]
    [InlineData(4096)]
    public void A_bank_on_a_full_disk_fails_with_a_line_the_game_goes_on_and_saves_again_once_there_is_room(int leftBytes)
    {
        using var disk = SmallDisk.TryMount(4 * 1024 * 1024, out var refusal) ?? throw new InvalidOperationException(refusal);
        var folder = Path.Combine(disk.Folder, "data");
        long before;
        long journaled;
        using (var game = GameProcess.StartEmbedded(folder))
        {
            game.Send(ToMenu + AcceptConsent + PlayRun + DeclineAndBack);
            before = game.Dump()["document"]!.Value<long>("TotalCurrency");
            var earnedBefore = game.Earned().Count;
            disk.Fill(leftBytes);

            game.Send("tap StartButton\nuntil active gameOverScreen 60\nframes 3\nuntil inactive bufferCanvas 60\n" + DiskFull + DeclineAndBack + CollectPopupGift + DiskFull);

            journaled = game.Earned().Skip(earnedBefore).Sum(e => e.Coins);
            var dump = game.Dump();
            // The menu shows what is stored and what waits in the journal: nothing the player was shown is gone.
            Assert.Equal(before, dump["record"]!.Value<long>("TotalCurrency"));
            Assert.Equal((before + journaled).ToString(CultureInfo.CurrentCulture), dump["labels"]!.Value<string>("totalCurrency"));
            Assert.Equal(0, game.Quit());
            Assert.DoesNotContain("   at ", game.Transcript, StringComparison.Ordinal);
        }
        disk.Free();

        using (var again = GameProcess.StartEmbedded(folder, seed: 4))
        {
            again.Send(ToMenu + PlayRun + DeclineAndBack);
            var banked = again.Earned().Sum(e => e.Coins);
            var dump = again.Dump();
            Assert.True(banked > 0, "the run after the disk had space again earned nothing");
            Assert.Equal(before + journaled + banked, dump["document"]!.Value<long>("TotalCurrency"));
            Assert.Equal(0, again.Quit());
        }
    }
}
