using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Deepclaw.Game.Recording;
using Deepclaw.Server.Auth;
using Deepclaw.Server.Runs;

namespace Deepclaw.Server.Tests;

/// <summary>
/// A bank is paid by replaying its run: against PostgreSQL, an honest player's runs, played through an
/// outage and banked late, are paid exactly what they paid, and forged runs earn nothing, each refused by
/// rule run-replay with the reason and kept with its recording for the operator.
/// </summary>
public sealed class BankTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>Steering patterns tried in turn for a run that pays: none, then sweeps of different widths.</summary>
    private static readonly Func<int, int>[] Patterns =
    [
        _ => 0,
        frame => frame / 20 % 2 == 0 ? 1 : -1,
        frame => frame / 45 % 2 == 0 ? -1 : 1,
        frame => frame / 90 % 2 == 0 ? 1 : -1,
        frame => frame % 120 < 60 ? 0 : 1,
        frame => frame % 120 < 60 ? 0 : -1,
    ];

    private static async Task<List<(long Number, ulong Seed)>> SeedsAsync(GamePlayer player, int count = RunSeeds.Ahead)
    {
        using var response = await player.SendAsync(HttpMethod.Post, "/v1/runs/seeds", new JsonObject { ["count"] = count });
        Assert.Equal(200, (int)response.StatusCode);
        return (await GamePlayer.BodyAsync(response))["seeds"]!.AsArray()
            .Select(seed => ((long)seed!["number"]!, ulong.Parse((string)seed["seed"]!, CultureInfo.InvariantCulture))).ToList();
    }

    /// <summary>An honest run on the seed that pays something (a triple needs coins to triple).</summary>
    private static RunRecording PayingRun((long Number, ulong Seed) seed, int heightLevel = 50, int smashLevel = 5) =>
        Patterns.Select(steer => RunMaker.Play(seed.Number, seed.Seed, heightLevel, smashLevel, steer)).FirstOrDefault(run => run.Outcome.Coins > 0)
        ?? throw new InvalidOperationException($"No steering pattern made seed {seed.Number} pay.");

    private static void Earned(JsonObject fields, long coins, string id)
    {
        fields["TotalCurrency"] = (long)fields["TotalCurrency"]! + coins;
        var applied = fields["AppliedChanges"]?.AsArray() ?? [];
        fields["AppliedChanges"] = new JsonArray([.. applied.Select(item => item?.DeepClone()), id]);
    }

    private static Task<HttpResponseMessage> BankAsync(GamePlayer player, RunRecording run, string id, int? coins = null, string launch = "launch-1") =>
        player.ChangeAsync(fields => Earned(fields, coins ?? run.Outcome.Coins, id),
            GamePlayer.Move("bank", ("launch", launch), ("recording", Convert.ToBase64String(run.ToBytes()))), id);

    /// <summary>Lets the server's clock run on by the run's play and a moment at the menu, as if it had been played now.</summary>
    private void Play(RunRecording run) => fixture.Clock.Advance(TimeSpan.FromSeconds(run.GameTime + 2));

    [Fact]
    public async Task An_honest_sequence_through_an_outage_is_paid_whole_with_no_coin_lost()
    {
        var player = await fixture.PlayerWithAsync();
        var (_, stored) = await player.ReadAsync();
        var signature = fixture.TimeSignature;
        var now = fixture.Clock.GetUtcNow();
        await fixture.SeedAsync(player, fields => fields["LastGiftTime"] = "\"" + (now - TimeSpan.FromDays(2)).UtcDateTime.ToString("O", CultureInfo.InvariantCulture).TrimEnd('Z') + "\"");
        var seeds = await SeedsAsync(player);

        // Run 1 is banked at once; runs 2 and 3 are played while the store is away, the pop-up gift opens at the
        // launch's second return to the menu and is grown by three ads, run 3 is tripled, and the free gift is
        // collected under a time the server signed; everything arrives within moments, an hour later.
        var runs = seeds.Take(3).Select(seed => PayingRun(seed)).ToList();
        Play(runs[0]);
        using (var first = await BankAsync(player, runs[0], "bank-1")) Assert.Equal(200, (int)first.StatusCode);
        Play(runs[1]);
        Play(runs[2]);
        var collected = fixture.Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", CultureInfo.InvariantCulture);
        fixture.Clock.Advance(TimeSpan.FromHours(1));
        // The access token ran out meanwhile: the device signs in again, as the game does.
        player = await GamePlayer.SignInAsync(fixture.Server.Http, player.DeviceId, player.Secret);
        var answers = new List<(string Move, int Status)>();
        async Task Send(string move, Func<Task<HttpResponseMessage>> send)
        {
            using var response = await send();
            answers.Add((move, (int)response.StatusCode));
        }
        await Send("bank", () => BankAsync(player, runs[1], "bank-2"));
        await Send("popup-gift", () => player.ChangeAsync(fields => Earned(fields, 1200, "popup-1"),
            GamePlayer.Move("popup-gift", ("stage", 3), ("launch", "launch-1")), "popup-1"));
        await Send("bank", () => BankAsync(player, runs[2], "bank-3"));
        await Send("triple", () => player.ChangeAsync(fields =>
        {
            Earned(fields, 2L * runs[2].Outcome.Coins, "triple-3");
            fields["RvCount"] = (long)fields["RvCount"]! + 1;
        }, GamePlayer.Move("triple", ("run", "bank-3")), "triple-3"));
        await Send("gift", () => player.ChangeAsync(fields =>
        {
            Earned(fields, 150, "gift-1");
            fields["LastGiftTime"] = "\"" + collected + "\"";
        }, GamePlayer.Move("gift", ("time", collected), ("signature", signature.Sign(Encoding.UTF8.GetBytes(collected)))), "gift-1"));

        Assert.All(answers, answer => Assert.Equal((answer.Move, 200), answer));
        var (_, after) = await player.ReadAsync();
        long paid = runs.Sum(run => (long)run.Outcome.Coins) + 2L * runs[2].Outcome.Coins + 1200 + 150;
        Assert.Equal((long)stored["TotalCurrency"]! + paid, (long)after["TotalCurrency"]!);
        for (var i = 0; i < runs.Count; i++)
        {
            Assert.Equal(runs[i].Outcome.Coins, await fixture.CountAsync(
                $"SELECT run_coins FROM ledger WHERE player_id = $1 AND request_id = 'bank-{i + 1}' AND accepted AND seed_number = {runs[i].SeedNumber}", player.Id));
        }
    }

    /// <summary>A forged bank, and the words its refusal must hold.</summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "coins added beyond the run's", "pays" },
        { "coins edited in the recording", "does not replay as recorded: at frame" },
        { "inputs edited", "does not replay as recorded: at frame" },
        { "a seed used twice", "has paid a bank already" },
        { "another player's seed", "not the one the server issued" },
        { "a seed the server never issued", "was not issued to this player" },
        { "a run banked faster than it can be played", "do not fit" },
        { "a run played at other levels", "HeightLevel" },
        { "another simulation version", "update the game" },
        { "no recording", "carries its run's recording" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_run_earns_nothing_and_is_kept_with_its_recording(string forgery, string reason)
    {
        var player = await fixture.PlayerWithAsync();
        var seeds = await SeedsAsync(player);
        var honest = PayingRun(seeds[0]);
        Play(honest);
        if (forgery == "a seed used twice")
        {
            using var first = await BankAsync(player, honest, "bank-first");
            Assert.Equal(200, (int)first.StatusCode);
            Play(honest);
        }
        var (version, before) = await player.ReadAsync();
        var keyed = new RunSeeds(ServerKeys.Derive(Convert.FromBase64String(fixture.SigningKey), ServerKeys.SeedPurpose));
        var forged = forgery switch
        {
            "coins edited in the recording" => RunMaker.With(honest, coins: honest.Outcome.Coins + 500),
            "inputs edited" => RunMaker.With(honest, frames: [.. honest.Frames.Select((frame, i) => i >= 240 ? frame with { SteerKeys = frame.SteerKeys == 1 ? -1 : 1 } : frame)]),
            "another player's seed" => PayingRun((seeds[1].Number, keyed.SeedOf(Guid.NewGuid(), seeds[1].Number))),
            "a seed the server never issued" => PayingRun((99, keyed.SeedOf(player.Id, 99))),
            "a run played at other levels" => PayingRun(seeds[2], heightLevel: 60),
            "another simulation version" => RunMaker.With(honest, simulationVersion: RunSimulation.Version - 1),
            _ => honest,
        };
        if (forgery == "a run banked faster than it can be played")
        {
            // Played in no time: the seed was issued a moment ago.
            var fresh = (await SeedsAsync(player, 1))[0];
            forged = PayingRun(fresh);
        }
        var coins = forgery switch
        {
            "coins added beyond the run's" => honest.Outcome.Coins + 1,
            _ => forged.Outcome.Coins,
        };

        using var response = forgery == "no recording"
            ? await player.ChangeAsync(fields => Earned(fields, coins, "forged"), GamePlayer.Move("bank", ("launch", "launch-1")), "forged")
            : await BankAsync(player, forged, "forged", coins);

        Assert.Equal(422, (int)response.StatusCode);
        var body = await GamePlayer.BodyAsync(response);
        Assert.Equal("run-replay", (string?)body["rule"]);
        Assert.Contains(reason, (string?)body["error"] ?? (string?)body["detail"] ?? "", StringComparison.Ordinal);
        var (versionAfter, after) = await player.ReadAsync();
        Assert.Equal(version, versionAfter);
        Assert.True(JsonNode.DeepEquals(before, after), "a refused bank must change nothing");
        var kept = forgery == "no recording" ? 0 : forged.ToBytes().Length;
        Assert.Equal(kept, await fixture.CountAsync(
            "SELECT coalesce(length(recording), 0) FROM ledger WHERE player_id = $1 AND request_id = 'forged' AND rule = 'run-replay' AND NOT accepted", player.Id));
    }
}
