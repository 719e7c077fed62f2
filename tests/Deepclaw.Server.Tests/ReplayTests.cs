/*
 * Sends revives with chosen versions and request ids and compares the answers, the document and
 * the ledger rows. Most tests read the version first, build the next document from it with Revive,
 * and commit it one or more times. The outcome depends on two things: whether the id already has a
 * stored outcome, and whether the version is still the current one. An accepted change moves the
 * version by one, which is how the tests tell one application from several.
 */
using System.Text.Json.Nodes;

namespace Deepclaw.Server.Tests;

/// <summary>
/// A request id names one logical change: however often it comes, the change happens once and its first answer
/// is repeated. A change made on a version that another change moved meanwhile is no outcome either: 409.
/// </summary>
public sealed class ReplayTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static readonly JsonObject Move = GamePlayer.Move("revive");

    /// <summary>Revives: one is the game's move, more at once is refused.</summary>
    private static JsonObject Revive(JsonObject fields, long count)
    {
        // A clone, because the tests build several different changes from the same fields they
        // read once.
        var next = fields.DeepClone().AsObject();
        next["RvCount"] = (long)next["RvCount"]! + count;
        return next;
    }

    [Fact]
    public async Task A_replay_answers_the_first_outcome_and_changes_nothing_more()
    {
        var player = await fixture.PlayerWithAsync();
        var (version, fields) = await player.ReadAsync();
        var id = GamePlayer.NewRequestId();
        // The first commit fixes the outcome, so it must be answered before the others go out.
        // Those differ in count, in version and even in the endpoint used; only the id is the
        // same.
        using var first = await player.CommitAsync(version, Revive(fields, 1), id, move: Move);
        using var again = await player.CommitAsync(version, Revive(fields, 1), id, move: Move);
        using var otherBody = await player.CommitAsync(version + 1, Revive(fields, 5), id, move: Move);
        using var asMerge = await player.PatchAsync(Revive(fields, 3), version + 1, id, move: Move);

        var firstBody = await first.Content.ReadAsStringAsync();
        Assert.Equal(200, (int)first.StatusCode);
        foreach (var replay in new[] { again, otherBody, asMerge })
        {
            Assert.Equal(200, (int)replay.StatusCode);
            // The whole text must match, not just the status: the client gets the first answer
            // back.
            Assert.Equal(firstBody, await replay.Content.ReadAsStringAsync());
        }
        var (versionAfter, after) = await player.ReadAsync();
        // One step further than at the start, although four requests were answered with 200.
        Assert.Equal(version + 1, versionAfter);
        Assert.Equal(1, (long)after["RvCount"]!);
        Assert.Equal(1, await fixture.CountAsync("SELECT count(*) FROM ledger WHERE player_id = $1 AND rule = 'revive'", player.Id));
    }

    [Fact]
    public async Task A_refused_change_is_refused_again_on_replay()
    {
        var player = await fixture.PlayerWithAsync();
        var (version, fields) = await player.ReadAsync();
        var id = GamePlayer.NewRequestId();
        // Two revives at once break the rule. The refusal is stored under the id, so the valid
        // single revive sent next with that id is never judged and gets the same 422. A corrected
        // change therefore needs a new id.
        using var cheat = await player.CommitAsync(version, Revive(fields, 2), id, move: Move);
        using var honest = await player.CommitAsync(version, Revive(fields, 1), id, move: Move);
        Assert.Equal(422, (int)cheat.StatusCode);
        Assert.Equal(422, (int)honest.StatusCode);
        Assert.Equal(await cheat.Content.ReadAsStringAsync(), await honest.Content.ReadAsStringAsync());
        Assert.Equal(0, (long)(await player.ReadAsync()).Fields["RvCount"]!);
    }

    [Fact]
    public async Task A_conflict_is_no_outcome_the_retry_with_the_same_id_applies()
    {
        var player = await fixture.PlayerWithAsync();
        var (version, fields) = await player.ReadAsync();
        var id = GamePlayer.NewRequestId();
        // One version behind the stored one. The 409 is not kept as the outcome of this id, or the
        // retry below would get it back instead of being applied.
        using var stale = await player.CommitAsync(version - 1, Revive(fields, 1), id, move: Move);
        Assert.Equal(409, (int)stale.StatusCode);
        using var retried = await player.CommitAsync(version, Revive(fields, 1), id, move: Move);
        Assert.Equal(200, (int)retried.StatusCode);
        Assert.Equal(1, (long)(await player.ReadAsync()).Fields["RvCount"]!);
    }

    [Fact]
    public async Task Changes_made_on_one_version_at_once_commit_one_and_the_others_conflict()
    {
        var player = await fixture.PlayerWithAsync();
        var (version, fields) = await player.ReadAsync();
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            // No request id is given here, and the copies are not taken for replays of each other:
            // if they were, all eight would answer 200 instead of one.
            using var response = await player.CommitAsync(version, Revive(fields, 1), null, move: Move);
            return (int)response.StatusCode;
        }));
        Assert.Equal(1, answers.Count(status => status == 200));
        Assert.Equal(7, answers.Count(status => status == 409));
        var (versionAfter, after) = await player.ReadAsync();
        // One step and one revive, even though eight changes were valid on the version they
        // started from.
        Assert.Equal((version + 1, 1L), (versionAfter, (long)after["RvCount"]!));
    }

    [Fact]
    public async Task A_change_on_a_version_moved_behind_the_servers_back_conflicts()
    {
        var player = await fixture.PlayerWithAsync();
        var (version, fields) = await player.ReadAsync();
        // Another server wrote meanwhile: this one still holds the version it wrote itself.
        await fixture.SeedAsync(player, stored => stored["RvCount"] = 500);

        // The version was right when it was read, but the seed has written since. A server that
        // relied on its own memory of the document would accept this and overwrite the 500.
        using var stale = await player.CommitAsync(version, Revive(fields, 1), null, move: Move);

        Assert.Equal(409, (int)stale.StatusCode);
        var (versionAfter, after) = await player.ReadAsync();
        // The one step in the version is the seed's.
        Assert.Equal((version + 1, 500L), (versionAfter, (long)after["RvCount"]!));
    }

    [Fact]
    public async Task The_same_request_sent_many_times_at_once_applies_once()
    {
        var player = await fixture.PlayerWithAsync();
        var (version, fields) = await player.ReadAsync();
        var id = GamePlayer.NewRequestId();
        // Copies that find the version moved answer the first outcome of their request id, not a conflict.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(async _ =>
        {
            using var response = await player.PatchAsync(Revive(fields, 1), version, id, move: Move);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }));
        // The tuples compare by value, so status and body must both agree across all twelve
        // copies.
        Assert.All(answers, answer => Assert.Equal(answers[0], answer));
        Assert.Equal(200, answers[0].Item1);
        Assert.Equal(1, (long)(await player.ReadAsync()).Fields["RvCount"]!);
        // The first count finds a second row under the same id, the next one a revive stored under
        // any other id.
        Assert.Equal(1, await fixture.CountAsync($"SELECT count(*) FROM ledger WHERE player_id = $1 AND request_id = '{id}'", player.Id));
        Assert.Equal(1, await fixture.CountAsync("SELECT count(*) FROM ledger WHERE player_id = $1 AND rule = 'revive'", player.Id));
    }
}
