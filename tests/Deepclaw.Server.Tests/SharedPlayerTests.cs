using System.Text.Json.Nodes;
using Deepclaw.Server.Rules;

namespace Deepclaw.Server.Tests;

/// <summary>
/// Four devices of one player change the document at once, each on the copy it read: whichever way they write
/// (a merge or a transaction), one change per version gets in, every 200 is a change the store holds, and the
/// stored coins are what the accepted purchases left.
/// </summary>
public sealed class SharedPlayerTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const int Devices = 4;
    private const int Rounds = 12;
    private const long Start = 1_000_000;

    /// <summary>The moves a device makes on its copy: a smash or a height purchase at the copy's prices, or a revive.</summary>
    private static readonly (string Name, Action<JsonObject> Make)[] Moves =
    [
        ("purchase-smash", fields => Buy(fields, "SmashLevel", 1, UpgradePrices.Smash((int)(long)fields["SmashLevel"]!))),
        ("purchase-height", fields => Buy(fields, "HeightLevel", 10, UpgradePrices.Height((int)(long)fields["HeightLevel"]!))),
        ("revive", fields => fields["RvCount"] = (long)fields["RvCount"]! + 1),
    ];

    private static void Buy(JsonObject fields, string level, long step, long price)
    {
        fields[level] = (long)fields[level]! + step;
        fields["TotalCurrency"] = (long)fields["TotalCurrency"]! - price;
    }

    [Theory]
    [InlineData("merge")]
    [InlineData("transaction")]
    public async Task Devices_writing_on_the_copies_they_read_lose_no_change_and_every_200_is_applied(string way)
    {
        var first = await fixture.PlayerWithAsync(fields => fields["TotalCurrency"] = Start);
        var devices = new List<GamePlayer> { first };
        for (var i = 1; i < Devices; i++) devices.Add(await GamePlayer.SignInAsync(fixture.Server.Http, first.DeviceId, first.Secret));
        var accepted = 0;

        for (var round = 0; round < Rounds; round++)
        {
            // Every device reads before any writes, so all but one write on a copy that is stale by then.
            var copies = new List<(long Version, JsonObject Fields)>();
            foreach (var device in devices) copies.Add(await device.ReadAsync());
            var answers = await Task.WhenAll(devices.Select(async (device, index) =>
            {
                var (version, fields) = copies[index];
                var (name, make) = Moves[(round + index) % Moves.Length];
                make(fields);
                var move = GamePlayer.Move(name);
                using var response = way == "merge" ? await device.PatchAsync(fields, version, move: move) : await device.CommitAsync(version, fields, move: move);
                return (int)response.StatusCode;
            }));
            Assert.Equal(1, answers.Count(status => status == 200));
            Assert.Equal(Devices - 1, answers.Count(status => status == 409));
            accepted += answers.Count(status => status == 200);
        }

        var (stored, after) = await first.ReadAsync();
        long smash = (long)after["SmashLevel"]!, height = (long)after["HeightLevel"]!, revives = (long)after["RvCount"]!;
        Assert.Equal(accepted, (smash - 5) + (height - 50) / 10 + revives);
        Assert.Equal(Start - PaidSmash(smash) - PaidHeight(height), (long)after["TotalCurrency"]!);
        Assert.Equal(2 + accepted, stored);
        Assert.Equal(accepted, await fixture.CountAsync("SELECT count(*) FROM ledger WHERE player_id = $1 AND accepted AND rule <> 'new-player'", first.Id));
    }

    private static long PaidSmash(long level)
    {
        long paid = 0;
        for (var at = 5; at < level; at++) paid += UpgradePrices.Smash(at);
        return paid;
    }

    private static long PaidHeight(long level)
    {
        long paid = 0;
        for (var at = 50; at < level; at += 10) paid += UpgradePrices.Height(at);
        return paid;
    }
}
