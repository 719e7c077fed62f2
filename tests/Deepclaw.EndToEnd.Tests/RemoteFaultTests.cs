using Deepclaw.Game.CloudState;
using Npgsql;
using static Deepclaw.EndToEnd.Tests.GameScripts;

namespace Deepclaw.EndToEnd.Tests;

/// <summary>
/// The game keeps playing through what goes wrong between it and its data: the game server killed and started
/// again, PostgreSQL restarted, session tokens running out. Whatever was earned meanwhile arrives exactly once.
/// </summary>
public sealed class RemoteFaultTests(FaultServerFixture fixture) : IClassFixture<FaultServerFixture>, IDisposable
{
    private readonly TempFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public void A_game_started_while_the_server_is_down_waits_on_the_connecting_screen_and_starts_once_it_is_up()
    {
        fixture.Server.Kill();
        using var game = GameProcess.Start(fixture.Server.Url, folders.New());
        try
        {
            game.Send("wait 5\nexpect active noInternetConnectionScreen\nexpect inactive mainMenuScreen");
        }
        finally
        {
            fixture.Server.Start();
        }
        game.Send(ToMenu + AcceptConsent + "expect inactive noInternetConnectionScreen");
        Assert.NotEmpty(game.Player);
    }

    [Theory]
    [InlineData("the server killed")]
    [InlineData("the network pulled")]
    public async Task Losing_the_server_mid_run_freezes_the_run_under_the_overlay_until_it_is_back_then_the_run_is_banked_once(string loss)
    {
        using var game = GameProcess.Start(fixture.Server.Url, folders.New());
        game.Send(ToMenu + AcceptConsent);
        var player = game.Player;
        game.Send("realtime on\ntap StartButton\nwait 1");

        if (loss == "the server killed") fixture.Server.Kill();
        else game.Send("network down");
        game.Send("until active bufferCanvas 30\nwait 5\nexpect active bufferCanvas\nexpect timescale = 0\nexpect inactive gameOverScreen");
        if (loss == "the server killed") fixture.Server.Start();
        else game.Send("network up");
        // The run comes back on its pause panel and goes on once the player resumes it.
        game.Send("until inactive bufferCanvas 60\nexpect active inGameSettings\nexpect timescale = 0\ntap BackToGameButton\n" + RunToGameOver + "realtime off\n" + DeclineAndBack);

        var (id, kind, _) = Assert.Single(game.Earned());
        Assert.Equal("bank", kind);
        Assert.Equal([id], game.Stored());
        await AssertStoredOnceAsync(player, game.Earned());
    }

    /// <summary>What the player does while the database is down, each move from the menu back to it.</summary>
    private static readonly Dictionary<string, Action<GameProcess>> OfflinePlay = new()
    {
        ["one run"] = game => game.Send(PlayRun + Unreachable + DeclineAndBack),
        ["two runs"] = game => game.Send(PlayRun + Unreachable + DeclineAndBack + PlayRun + Unreachable + DeclineAndBack),
        // Only a run that paid is offered the triple, and what a run pays depends on the seed the server issued.
        ["a tripled run"] = game =>
        {
            game.PlayUntilPaid(Unreachable);
            game.Send(TripleAndBack);
        },
    };

    public static TheoryData<string> OfflinePlays => new(OfflinePlay.Keys);

    private const string Unreachable = "until text storeMessage = " + EarnedChanges.UnreachableText + " 60\n";

    [Theory]
    [MemberData(nameof(OfflinePlays))]
    public async Task Coins_earned_while_the_database_is_down_wait_on_the_device_with_the_message_and_arrive_once_in_order_after_a_server_restart(string play)
    {
        using var game = GameProcess.Start(fixture.Server.Url, folders.New());
        game.Send(ToMenu + AcceptConsent);
        var player = game.Player;

        fixture.Postgres.Stop();
        try
        {
            OfflinePlay[play](game);
            var earned = game.Earned();
            Assert.NotEmpty(earned);
            Assert.Empty(game.Stored());
            Assert.Equal(earned.Sum(e => e.Coins).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Dump()["labels"]!.Value<string>("totalCurrency"));

            // The server goes down as well while the coins wait, and both come back. The waiting changes then reach
            // the server within moments of each other, sooner than runs can end: they were earned while it was away.
            fixture.Server.Kill();
            fixture.Postgres.Start();
            // The test's own idle connections died with the old PostgreSQL.
            fixture.Db.Clear();
            fixture.Server.Start();
            // The client's circuit pauses calls for seconds of the machine's clock, which the script's clock outruns:
            // the game plays on until the changes are in, for as long as a minute of the machine's.
            var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
            while (game.Stored().Count < earned.Count && DateTime.UtcNow < until) game.Send("wait 1");
            game.Send("frames 3\nexpect inactive storeMessage");
            await AssertStoredOnceAsync(player, earned);
        }
        finally
        {
            fixture.Postgres.Start();
        }
    }

    [Fact]
    public async Task Tokens_that_run_out_mid_session_are_renewed_without_a_new_sign_in_and_nothing_is_lost()
    {
        using var game = GameProcess.Start(fixture.Server.Url, folders.New());
        game.Send(ToMenu + AcceptConsent);
        var player = game.Player;
        for (var run = 0; run < 2; run++)
        {
            // The token runs out while the player idles at the menu.
            Thread.Sleep(TimeSpan.FromSeconds(FaultServerFixture.TokenSeconds));
            game.Send(PlayRun + DeclineAndBack);
        }

        var earned = game.Earned();
        Assert.Equal(2, earned.Count);
        Assert.Equal(earned.Select(e => e.Id), game.Stored());
        await AssertStoredOnceAsync(player, earned);
        Assert.Empty(game.Logged("signing in again"));
        await using var command = fixture.Db.CreateCommand("SELECT count(*), count(DISTINCT family) FROM refresh_tokens WHERE player_id = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = Guid.ParseExact(player, "N") });
        await using var rows = await command.ExecuteReaderAsync();
        await rows.ReadAsync();
        Assert.True(rows.GetInt64(0) >= 3, $"the session was renewed {rows.GetInt64(0) - 1} times; it must outlive its tokens");
        Assert.Equal(1, rows.GetInt64(1));
    }

    /// <summary>
    /// Each earned change is one accepted row of the ledger under its journal id, taken by the rule of its kind, in
    /// the order the changes were earned (a triple is judged against the run banked before it), and the document
    /// holds the coins.
    /// </summary>
    private async Task AssertStoredOnceAsync(string player, IReadOnlyList<(string Id, string Kind, long Coins)> earned)
    {
        var ids = earned.Select(e => e.Id).ToHashSet();
        var ledger = (await fixture.LedgerAsync(player)).Where(row => ids.Contains(row.RequestId)).ToList();
        Assert.Equal(earned.Select(e => (e.Id, e.Kind, true)), ledger.Select(row => (row.RequestId, row.Rule, row.Accepted)));
        Assert.Equal(earned.Sum(e => e.Coins), (long)(await fixture.DocumentAsync(player))["TotalCurrency"]!);
    }
}
