using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;
using Xunit.Abstractions;

namespace Deepclaw.Services.Tests.Cloud;

/// <summary>
/// Fails the store's files (or kills the process) at each write, sync and truncation of one commit, in turn,
/// while a player earns coins the way the game does: the transaction compares the stored coins with the
/// device's copy (a difference would flag the player) and adds one. The device copy follows only what the store reports,
/// and an unknown outcome is read back before the next comparison.
/// </summary>
public sealed class StoreFaultInjectionTests(ITestOutputHelper output)
{
    private const string PlayerPath = "GameData/player";
    private const int MaxPoints = 300;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly string Notes = new('n', 12000);

    /// <param name="filesWorkRightAfter">
    /// the files work again once the fault has passed, so the commit's outcome is read back from the disk and is
    /// never left unknown (the failed engine's memory is no answer)
    /// </param>
    [Theory]
    [InlineData(StoreFault.FailOnce, true)]
    [InlineData(StoreFault.TornOnce, true)]
    [InlineData(StoreFault.FailForAWhile, false)]
    [InlineData(StoreFault.KilledThere, true)]
    public void A_failure_at_any_point_of_a_commit_flags_no_one_hangs_nothing_and_loses_no_acknowledged_coin(StoreFault fault, bool filesWorkRightAfter)
    {
        var outcomes = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var points = 0;
        for (var point = 1; point <= MaxPoints; point++)
        {
            PlayerRun? run = null;
            Exception? failure = null;
            // Its own thread, so a hang fails the test; what it throws comes back here instead of ending the test process.
            var worker = new Thread(() =>
            {
                try
                {
                    run = PlayerRun.Play(point, fault);
                }
                catch (Exception e)
                {
                    failure = e;
                }
            }) { IsBackground = true };
            worker.Start();
            Assert.True(worker.Join(Patience), $"the commit hung with a {fault} fault at operation {point}");
            if (failure != null) throw new InvalidOperationException($"{fault} at operation {point} failed", failure);
            Assert.NotNull(run);
            if (!run.Fired) break;
            points = point;
            Assert.True(run.Flagged == 0, $"{fault} at operation {point}: the player was flagged {run.Flagged} times");
            Assert.True(run.Lost == null, $"{fault} at operation {point}: {run.Lost}");
            outcomes[run.Outcome] = outcomes.GetValueOrDefault(run.Outcome) + 1;
        }
        output.WriteLine($"{fault}: {points} points tried; " + string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}")));
        Assert.InRange(points, 5, MaxPoints - 1);
        if (filesWorkRightAfter) Assert.False(outcomes.ContainsKey("unknown"), $"{fault}: a commit was left unknown though the files could be read back");
    }

    /// <summary>One player's session: a warm-up commit, the commit that meets the fault, two more, and a fresh start.</summary>
    private sealed class PlayerRun : IDisposable
    {
        private readonly CloudTestFolder folder = new();
        private readonly CloudMainThread main = new();
        private readonly FaultyStoreFiles files = new();
        private long device;
        private long acknowledged;
        private bool stale;

        public bool Fired { get; private set; }

        public string Outcome { get; private set; } = "";

        public int Flagged { get; private set; }

        public string? Lost { get; private set; }

        public static PlayerRun Play(int point, StoreFault fault)
        {
            var run = new PlayerRun();
            try
            {
                run.PlayWith(point, fault);
            }
            finally
            {
                run.Dispose();
            }
            return run;
        }

        public void Dispose() => folder.Dispose();

        private void PlayWith(int point, StoreFault fault)
        {
            using (var db = EmbeddedCloudDatabase.Open(folder.Path, main.Dispatcher, new CloudFaults(), main.Reports.Add, files))
            {
                main.Set(db, PlayerPath, [new("coins", 0L), new("notes", Notes)]);
                Earn(db);
                var before = acknowledged;
                files.Arm(point, fault);
                Outcome = Earn(db);
                Fired = files.Fired > 0;
                if (files.Killed is { } killed) CheckNextStart(killed, before, "the kill");
                CheckAfterKill();
                files.Arm(0, fault);
                for (var i = 0; i < 2; i++)
                {
                    var after = Earn(db);
                    if (after != "committed") Lost ??= $"a commit after the fault ended {after}";
                    CheckAfterKill();
                }
            }
            using var reopened = main.OpenDatabase(folder.Path);
            var stored = main.Get(reopened, PlayerPath).GetValue<long>("coins");
            if (stored != acknowledged || stored != device) Lost ??= $"the next start found {stored} coins; {acknowledged} were acknowledged and the device holds {device}";
        }

        private string Earn(EmbeddedCloudDatabase db)
        {
            var player = db.Document(PlayerPath);
            try
            {
                if (stale) device = main.Get(db, PlayerPath).GetValue<long>("coins");
                stale = false;
                device = main.Wait(db.RunTransactionAsync(async transaction =>
                {
                    var stored = (await transaction.GetSnapshotAsync(player)).GetValue<long>("coins");
                    if (stored != device) Flagged++;
                    transaction.Update(player, [new("coins", stored + 1), new("notes", Notes)]);
                    return stored + 1;
                }));
                acknowledged = device;
                return "committed";
            }
            catch (CommitOutcomeUnknownException)
            {
                stale = true;
                return "unknown";
            }
            catch (CloudException)
            {
                return "not written";
            }
        }

        /// <summary>The files as a kill at this moment would leave them hold every acknowledged coin.</summary>
        private void CheckAfterKill()
        {
            var names = new[] { DocumentStore.FileName, DocumentStore.LogFilePath(DocumentStore.FileName) };
            CheckNextStart(names.Where(name => File.Exists(folder.File(name))).ToDictionary(name => name, name => File.ReadAllBytes(folder.File(name))), acknowledged, "a kill now");
        }

        /// <summary>A start on these files finds no damage and at least the coins acknowledged before they were left.</summary>
        private void CheckNextStart(Dictionary<string, byte[]> files, long atLeast, string left)
        {
            using var copy = new CloudTestFolder();
            foreach (var (name, bytes) in files) File.WriteAllBytes(copy.File(name), bytes);
            var other = new CloudMainThread();
            using var db = other.OpenDatabase(copy.Path);
            var stored = other.Get(db, PlayerPath).GetValue<long>("coins");
            if (stored < atLeast) Lost ??= $"{left} would leave {stored} coins of the {atLeast} acknowledged";
            if (other.Reports.Count > 0) Lost ??= $"{left} would leave a damaged store: " + other.Reports[0];
        }
    }
}
