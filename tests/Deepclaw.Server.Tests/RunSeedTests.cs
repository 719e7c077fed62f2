/*
 * Asks the server for run seeds through players signed in on the shared fixture and checks the
 * numbers and values that come back. The expected values are recomputed here by RunSeeds on a key
 * derived from the fixture's signing key, so test and server must agree on the derivation and its
 * purpose. The other tests send a count out of range and a request without a sign-in.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Deepclaw.Server.Auth;
using Deepclaw.Server.Runs;

namespace Deepclaw.Server.Tests;

/// <summary>The server issues each player's run seeds a few ahead, numbered on, made from its own key.</summary>
public sealed class RunSeedTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Any status but 200 fails here, before the body is read. The seed arrives as a JSON string
    /// and is parsed as an unsigned 64-bit number.
    /// </summary>
    private static async Task<List<(long Number, ulong Seed)>> SeedsAsync(GamePlayer player, int count)
    {
        using var response = await player.SendAsync(HttpMethod.Post, "/v1/runs/seeds", new JsonObject { ["count"] = count });
        Assert.Equal(200, (int)response.StatusCode);
        return (await GamePlayer.BodyAsync(response))["seeds"]!.AsArray()
            .Select(seed => ((long)seed!["number"]!, ulong.Parse((string)seed["seed"]!, CultureInfo.InvariantCulture))).ToList();
    }

    [Fact]
    public async Task Each_request_is_handed_seeds_of_its_own_made_from_the_servers_key()
    {
        var player = await fixture.PlayerWithAsync();
        var other = await fixture.PlayerWithAsync();
        var keyed = new RunSeeds(ServerKeys.Derive(Convert.FromBase64String(fixture.SigningKey), ServerKeys.SeedPurpose));

        var first = await SeedsAsync(player, RunSeeds.Ahead);
        var more = await SeedsAsync(player, 2);
        var others = await SeedsAsync(other, RunSeeds.Ahead);

        // The first request takes 1 to 5, which holds only while RunSeeds.Ahead is 5; the second
        // goes on at 6 instead of repeating them.
        Assert.Equal([1L, 2, 3, 4, 5], first.Select(seed => seed.Number));
        Assert.Equal([6L, 7], more.Select(seed => seed.Number));
        Assert.All(first.Concat(more), seed => Assert.Equal(keyed.SeedOf(player.Id, seed.Number), seed.Seed));
        // Both players hold numbers 1 to 5, so seeds made from the number alone would appear in
        // both lists.
        Assert.Empty(first.Select(seed => seed.Seed).Intersect(others.Select(seed => seed.Seed)));
        Assert.Equal(7, first.Concat(more).Select(seed => seed.Seed).Distinct().Count());
    }

    /// <summary>
    /// The two counts lie just outside the range on either side: 0 and, with Ahead at 5, 6.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(RunSeeds.Ahead + 1)]
    public async Task A_request_asks_for_one_to_a_few_seeds(int count)
    {
        var player = await fixture.PlayerWithAsync();
        using var response = await player.SendAsync(HttpMethod.Post, "/v1/runs/seeds", new JsonObject { ["count"] = count });
        Assert.Equal(400, (int)response.StatusCode);
    }

    [Fact]
    public async Task Seeds_are_only_the_signed_in_players()
    {
        using var response = await fixture.Server.Http.PostAsync("/v1/runs/seeds", GamePlayer.Json(new JsonObject { ["count"] = 1 }));
        Assert.Equal(401, (int)response.StatusCode);
    }
}
