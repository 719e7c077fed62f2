/*
 * Drives the server from outside, over HTTP, and checks the outcome both in the player's document
 * and in the ledger table. Real server processes are started where a test needs two writers,
 * captured output or a kill; the stale-write test uses a second in-process server instead. The
 * purchase tests work out the next document with SmashPurchase and send it with Send. They then
 * hold the stored balance against Paid, so that a level without its payment, or a payment without
 * its level, shows as a wrong total. Player documents start at smash level 5, which the sums here
 * rely on.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Deepclaw.Server.Rules;
using Npgsql;

namespace Deepclaw.Server.Tests;

/// <summary>
/// Changes through separate server processes on one database: concurrent purchases on one player lose no
/// update, and a server killed while changes are in flight leaves each change whole or absent, with the
/// client's replay (same request id, same body) applying it exactly once.
/// </summary>
public sealed class ProcessTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Still fits an int, whose maximum is 2,147,483,647. Paid returns a long, so the differences
    /// taken from this are computed in 64 bits.
    /// </summary>
    private const int Rich = 2_000_000_000;

    /// <summary>Smash purchases one player makes before the kill, far below what <see cref="Rich"/> pays.</summary>
    private const int MostPurchases = 40;

    /// <summary>What a player paid for the smash levels above 5 up to <paramref name="smashLevel"/>.</summary>
    private static long Paid(long smashLevel)
    {
        // A level's price is looked up by the level the player stands on, so the target level
        // itself is not counted. Paid(5) is 0, and Paid(7) is Smash(5) + Smash(6).
        long paid = 0;
        for (var level = 5; level < smashLevel; level++) paid += UpgradePrices.Smash(level);
        return paid;
    }

    /// <summary>
    /// The document one smash level further, paid for at the price of the current level. It works
    /// on a deep clone for two reasons: the caller's fields stay as they were read, and a JsonNode
    /// can have only one parent, so nodes still attached to a response or an earlier request could
    /// not be put into a new body.
    /// </summary>
    private static JsonObject SmashPurchase(JsonObject fields)
    {
        // The price must be taken from the level as read, before the increase. SmashLevel is
        // overwritten on the next lines, so reading it again for the price would charge for the
        // wrong step.
        var next = fields.DeepClone().AsObject();
        var level = (int)(long)next["SmashLevel"]!;
        next["SmashLevel"] = (long)level + 1;
        next["TotalCurrency"] = (long)next["TotalCurrency"]! - UpgradePrices.Smash(level);
        return next;
    }

    /// <summary>
    /// Eight workers make ten purchases each on one document, half of them through either server.
    /// The level must rise by exactly 80; a lower level would mean that one commit had overwritten
    /// another.
    /// </summary>
    [Fact]
    public async Task Concurrent_purchases_on_one_player_through_two_servers_give_exact_totals()
    {
        using var first = await ServerProcess.StartAsync(fixture.Connection, fixture.SigningKey);
        using var second = await ServerProcess.StartAsync(fixture.Connection, fixture.SigningKey);
        var owner = await fixture.PlayerWithAsync(fields => fields["TotalCurrency"] = Rich, http: first.Http);
        const int workers = 8, purchasesEach = 10;
        var conflicts = 0;

        // The workers overlap at their awaits, and WhenAll passes on a failed assertion from
        // inside a worker.
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async worker =>
        {
            var http = (worker % 2 == 0 ? first : second).Http;
            // The loop header has no increment, because only an accepted purchase counts. After a
            // conflict the worker reads the document again and builds the purchase anew from the
            // newer version, level and balance.
            for (var done = 0; done < purchasesEach;)
            {
                using var read = await Send(http, owner, HttpMethod.Get, owner.DocumentUrl, null);
                var body = await GamePlayer.BodyAsync(read);
                var version = (long)body["version"]!;
                // The request names the version it was computed from, and each try gets a new
                // request id, because after a conflict the body is a different one.
                using var commit = await Send(http, owner, HttpMethod.Post, "/v1/transactions", new JsonObject
                {
                    ["requestId"] = GamePlayer.NewRequestId(),
                    ["reads"] = new JsonArray(new JsonObject { ["path"] = owner.Path, ["version"] = version }),
                    ["writes"] = new JsonArray(new JsonObject { ["path"] = owner.Path, ["fields"] = SmashPurchase(body["fields"]!.AsObject()) }),
                    ["move"] = GamePlayer.Move("purchase-smash"),
                });
                if ((int)commit.StatusCode == 409) Interlocked.Increment(ref conflicts);
                else
                {
                    Assert.Equal(200, (int)commit.StatusCode);
                    done++;
                }
            }
        }));

        var (_, fields) = await owner.ReadAsync();
        // Level 5 plus 8 x 10 purchases gives 85. Level, balance and ledger are checked apart, as
        // each could go wrong while the others look right.
        Assert.Equal(5 + workers * purchasesEach, (long)fields["SmashLevel"]!);
        Assert.Equal(Rich - Paid(5 + workers * purchasesEach), (long)fields["TotalCurrency"]!);
        Assert.Equal(workers * purchasesEach, await fixture.CountAsync("SELECT count(*) FROM ledger WHERE player_id = $1 AND rule = 'purchase-smash' AND accepted", owner.Id));
        // Without a single conflict the totals would prove nothing about concurrent writers, so
        // that run counts as a failure.
        Assert.True(conflicts > 0, "eight writers on one document must have met conflicts, or the test did not run them at once");
    }

    /// <summary>The stale merge is made on the version the device knew before the purchase (409), or on the stored one (judged: 422).</summary>
    [Theory]
    [InlineData(false, 409, null)]
    [InlineData(true, 422, "balance")]
    public async Task A_change_through_a_server_that_missed_the_last_write_is_judged_on_the_stored_document(bool madeOnTheStoredVersion, int status, string? rule)
    {
        // Shares settings and clock with the fixture's server, so both work on the same database
        // while each is a server of its own.
        await using var other = await TestServer.StartAsync(fixture.Server.Settings, fixture.Clock);
        var player = await fixture.PlayerWithAsync(fields => fields["TotalCurrency"] = 100);
        var (known, _) = await player.ReadAsync();
        // Goes through the first server and moves the document from known to known + 1, the last
        // version that server wrote itself.
        using (var revive = await player.PatchAsync(new JsonObject { ["RvCount"] = 1 }, known, move: GamePlayer.Move("revive"))) Assert.Equal(200, (int)revive.StatusCode);
        var elsewhere = await GamePlayer.SignInAsync(other.Http, player.DeviceId, player.Secret);
        // The smash takes all 100 coins, so the height upgrade sent afterwards has nothing left to
        // be paid with.
        using (var purchase = await elsewhere.ChangeAsync(fields => { fields["SmashLevel"] = 6; fields["TotalCurrency"] = 0; }, GamePlayer.Move("purchase-smash")))
            Assert.Equal(200, (int)purchase.StatusCode);
        var (stored, _) = await elsewhere.ReadAsync();

        // As the first server last saw it, 100 coins pay this height upgrade; as stored, the smash took them.
        using var stale = await player.PatchAsync(new JsonObject { ["HeightLevel"] = 60, ["TotalCurrency"] = 0 }, madeOnTheStoredVersion ? stored : known + 1, move: GamePlayer.Move("purchase-height"));

        // On known + 1 the version check ends the request with 409 before a rule is named, hence
        // the null. On the stored version that check passes, and the balance rule refuses the
        // upgrade with 422.
        Assert.Equal(status, (int)stale.StatusCode);
        Assert.Equal(rule, (string?)(await GamePlayer.BodyAsync(stale))["rule"]);
        var (version, fields) = await player.ReadAsync();
        // Neither answer may leave a trace: the version is still the one the smash purchase made,
        // and the height is still 50.
        Assert.Equal(stored, version);
        Assert.Equal((50L, 6L, 0L), ((long)fields["HeightLevel"]!, (long)fields["SmashLevel"]!, (long)fields["TotalCurrency"]!));
    }

    /// <summary>
    /// Sends good, refused and unparsable requests to a server in a process of its own, whose
    /// console output can be searched as a whole afterwards.
    /// </summary>
    [Fact]
    public async Task The_servers_log_holds_no_secret_token_or_key_even_when_requests_fail()
    {
        using var server = await ServerProcess.StartAsync(fixture.Connection, fixture.SigningKey);
        var player = await GamePlayer.SignInAsync(server.Http);
        // Collects each value to search for as it comes into being; the refresh token handed out
        // by the rotation below is added later.
        var secrets = new List<string> { player.Secret, player.AccessToken, player.RefreshToken, fixture.SigningKey, new NpgsqlConnectionStringBuilder(fixture.Connection).Password! };
        using (var created = await player.CreateDocumentAsync()) Assert.Equal(200, (int)created.StatusCode);
        using (var rotated = await server.Http.PostAsync("/v1/auth/refresh", GamePlayer.Json(new JsonObject { ["refreshToken"] = player.RefreshToken })))
            secrets.Add((string)(await GamePlayer.BodyAsync(rotated))["refreshToken"]!);
        using (var reused = await server.Http.PostAsync("/v1/auth/refresh", GamePlayer.Json(new JsonObject { ["refreshToken"] = player.RefreshToken })))
            Assert.Equal(401, (int)reused.StatusCode);
        using (var tampered = await player.SendRawAsync(HttpMethod.Get, player.DocumentUrl, null, player.AccessToken[..^2])) Assert.Equal(401, (int)tampered.StatusCode);
        // The secret stands unquoted in broken JSON, so a parser error that quoted its input would
        // carry the secret into the log.
        using (var malformed = await player.SendRawAsync(HttpMethod.Post, "/v1/transactions", "{\"requestId\": " + player.Secret)) Assert.Equal(400, (int)malformed.StatusCode);
        using (var refused = await player.ChangeAsync(fields => fields["TotalCurrency"] = 999_999, GamePlayer.Move("bank"))) Assert.Equal(422, (int)refused.StatusCode);
        using (var wrongSecret = await server.Http.PostAsync("/v1/auth/device", GamePlayer.Json(new JsonObject { ["deviceId"] = player.DeviceId, ["secret"] = GamePlayer.NewSecret() })))
            Assert.Equal(401, (int)wrongSecret.StatusCode);
        // Output of another process arrives with a delay. Waiting for the line of the last request
        // keeps the search from passing merely because the log was read too early.
        await server.WaitForOutputAsync("POST /v1/auth/device 401");

        var log = server.Output;
        foreach (var secret in secrets) Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_server_killed_mid_write_leaves_each_change_whole_or_absent_and_the_replay_applies_it_once()
    {
        // Not held by a using, because the process is killed in the middle of the test and
        // disposed by hand once the workers are done.
        var server = await ServerProcess.StartAsync(fixture.Connection, fixture.SigningKey);
        var players = new List<GamePlayer>();
        for (var i = 0; i < 6; i++) players.Add(await fixture.PlayerWithAsync(fields => fields["TotalCurrency"] = Rich, http: server.Http));
        // Purchases answered with 200, per player. Together with pending this is what the clients
        // know after the kill, and the stored documents are judged against it.
        var acknowledged = new ConcurrentDictionary<Guid, int>();
        var pending = new ConcurrentDictionary<Guid, (string RequestId, JsonObject Body)>();
        // Continuations run asynchronously, so that SetResult does not run the waiting workers
        // inside the call.
        var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // Select is lazy, and the ToList at its end is what starts the workers. Without it they
        // would first run when WhenAll enumerates them, after the kill.
        var workers = players.Select(async player =>
        {
            var (version, fields) = await player.ReadAsync();
            while (true)
            {
                // The balance pays some 90 purchases; a player that got far waits for the kill instead.
                if (acknowledged.GetValueOrDefault(player.Id) >= MostPurchases) await killed.Task;
                // A worker that had waited for the kill goes on from here and sends to the dead
                // server. That request fails, so this player too ends with a pending change.
                var next = SmashPurchase(fields);
                var body = new JsonObject
                {
                    ["requestId"] = GamePlayer.NewRequestId(),
                    ["reads"] = new JsonArray(new JsonObject { ["path"] = player.Path, ["version"] = version }),
                    ["writes"] = new JsonArray(new JsonObject { ["path"] = player.Path, ["fields"] = next }),
                    ["move"] = GamePlayer.Move("purchase-smash"),
                };
                try
                {
                    using var response = await Send(server.Http, player, HttpMethod.Post, "/v1/transactions", body);
                    Assert.Equal(200, (int)response.StatusCode);
                    acknowledged.AddOrUpdate(player.Id, 1, (_, n) => n + 1);
                    // The worker is the only writer of its player, so it can count the version on
                    // by one instead of reading again. Version and fields move only after a 200,
                    // which keeps them at the last acknowledged state.
                    version++;
                    fields = next;
                }
                catch (HttpRequestException)
                {
                    // The answer was lost: the client keeps the change and sends it again later.
                    pending[player.Id] = ((string)body["requestId"]!, body);
                    return;
                }
            }
        }).ToList();
        // Killed while every player's writer is under way, most of them with a change in flight.
        for (var waited = 0; players.Any(player => acknowledged.GetValueOrDefault(player.Id) < 3); waited++)
        {
            // 3000 waits of 10 ms bound the loop at roughly half a minute or a little more.
            Assert.True(waited < 3000, "the writers made no progress");
            await Task.Delay(10);
        }
        // The kill must come before the signal. The other way round, a waiting worker could still
        // reach the live server and buy beyond MostPurchases.
        server.Kill();
        killed.SetResult();
        // Once this returns, each worker has run into the lost connection and left its entry in
        // pending.
        await Task.WhenAll(workers);
        server.Dispose();

        using var restarted = await ServerProcess.StartAsync(fixture.Connection, fixture.SigningKey);
        foreach (var player in players)
        {
            var signedIn = await GamePlayer.SignInAsync(restarted.Http, player.DeviceId, player.Secret);
            var (_, stored) = await signedIn.ReadAsync();
            var level = (long)stored["SmashLevel"]!;
            // Level and balance were written by one change, so they must agree whichever level the
            // kill left behind.
            Assert.Equal(Rich - Paid(level), (long)stored["TotalCurrency"]!);
            Assert.Equal(level - 5, await fixture.CountAsync("SELECT count(*) FROM ledger WHERE player_id = $1 AND rule = 'purchase-smash' AND accepted", player.Id));
            var before = acknowledged.GetValueOrDefault(player.Id);
            // The unanswered request may or may not have been committed. With 7 purchases
            // acknowledged the level is 12 or 13, nothing else.
            Assert.InRange(level - 5, before, before + 1);

            var (requestId, body) = pending[player.Id];
            // The body is the very one that got no answer, with its old request id and version,
            // although the player has signed in anew. If the change had been committed before the
            // kill, this repeats its answer; if not, it is applied now.
            using var replay = await Send(restarted.Http, signedIn, HttpMethod.Post, "/v1/transactions", body);
            using var again = await Send(restarted.Http, signedIn, HttpMethod.Post, "/v1/transactions", body);
            Assert.Equal(200, (int)replay.StatusCode);
            Assert.Equal(await replay.Content.ReadAsStringAsync(), await again.Content.ReadAsStringAsync());
            var (_, after) = await signedIn.ReadAsync();
            // Both cases end alike. With 7 acknowledged the level is 13, which is 5 + 7 + 1, and
            // so before + 6 is the level handed to Paid.
            Assert.Equal(before + 1, (long)after["SmashLevel"]! - 5);
            Assert.Equal(Rich - Paid(before + 6), (long)after["TotalCurrency"]!);
            Assert.Equal(1, await fixture.CountAsync($"SELECT count(*) FROM ledger WHERE player_id = $1 AND request_id = '{requestId}'", player.Id));
        }
    }

    /// <summary>
    /// Sets the token on the request and not on the HttpClient, because several players share one
    /// client. The body is serialised at each call, so the same JsonObject can be sent again. The
    /// caller disposes the response.
    /// </summary>
    private static Task<HttpResponseMessage> Send(HttpClient http, GamePlayer player, HttpMethod method, string url, JsonNode? body)
    {
        var request = new HttpRequestMessage(method, url);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.AccessToken);
        if (body is not null) request.Content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
        return http.SendAsync(request);
    }
}
