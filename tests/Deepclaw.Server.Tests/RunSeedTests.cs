using System.Globalization;
using System.Text.Json.Nodes;
using Deepclaw.Server.Auth;
using Deepclaw.Server.Runs;

namespace Deepclaw.Server.Tests;

/// <summary>The server issues each player's run seeds a few ahead, numbered on, made from its own key.</summary>
public sealed class RunSeedTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static async Task<List<(long Number, ulong Seed)>> SeedsAsync(GamePlayer player, long after)
    {
        using var response = await player.SendAsync(HttpMethod.Post, "/v1/runs/seeds", new JsonObject { ["after"] = after });
        Assert.Equal(200, (int)response.StatusCode);
        return (await GamePlayer.BodyAsync(response))["seeds"]!.AsArray()
            .Select(seed => ((long)seed!["number"]!, ulong.Parse((string)seed["seed"]!, CultureInfo.InvariantCulture))).ToList();
    }

    [Fact]
    public async Task Seeds_are_handed_out_a_few_ahead_and_the_ones_taken_are_not_handed_out_again()
    {
        var player = await fixture.PlayerWithAsync();
        var other = await fixture.PlayerWithAsync();
        var keyed = new RunSeeds(ServerKeys.Derive(Convert.FromBase64String(fixture.SigningKey), ServerKeys.SeedPurpose));

        var first = await SeedsAsync(player, 0);
        var again = await SeedsAsync(player, 0);
        var afterTwo = await SeedsAsync(player, 2);
        var others = await SeedsAsync(other, 0);

        Assert.Equal([1L, 2, 3, 4, 5], first.Select(seed => seed.Number));
        Assert.Equal(first, again);
        Assert.Equal([3L, 4, 5, 6, 7], afterTwo.Select(seed => seed.Number));
        Assert.All(first, seed => Assert.Equal(keyed.SeedOf(player.Id, seed.Number), seed.Seed));
        Assert.Empty(first.Select(seed => seed.Seed).Intersect(others.Select(seed => seed.Seed)));
        Assert.Equal(first.Count, first.Select(seed => seed.Seed).Distinct().Count());
    }

    [Fact]
    public async Task Seeds_are_only_the_signed_in_players()
    {
        using var response = await fixture.Server.Http.PostAsync("/v1/runs/seeds", GamePlayer.Json(new JsonObject { ["after"] = 0 }));
        Assert.Equal(401, (int)response.StatusCode);
    }
}
