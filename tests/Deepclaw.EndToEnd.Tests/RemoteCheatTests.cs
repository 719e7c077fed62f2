/*
 * Two routes to unearned coins are driven here: a journal file edited between two launches of the
 * game, and HTTP writes sent straight to the server. Both begin with a launch that accepts the
 * consent and quits, which leaves a player on the server and that player's credentials in the data
 * folder. Each test then reads the ledger and the stored document through the shared fixture,
 * finding its own rows by player and by a fixed request id.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Deepclaw.Game.CloudState;
using Deepclaw.Services.Remote;
using static Deepclaw.EndToEnd.Tests.GameScripts;

namespace Deepclaw.EndToEnd.Tests;

/// <summary>
/// Cheats that work against a game whose data lives on the device, tried against the game server: the coins
/// are judged there, so a forged change earns nothing and the server's ledger records it with the rule that
/// refused it.
/// </summary>
public sealed class RemoteCheatTests(GameServerFixture fixture) : IClassFixture<GameServerFixture>, IDisposable
{
    private const long Forged = 999_999;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the folders belong to one case while the
    /// fixture's server and database serve the whole class.
    /// </summary>
    private readonly TempFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public async Task Coins_written_into_the_change_journal_on_the_device_earn_nothing_and_the_refusal_is_in_the_ledger()
    {
        // Both launches use this folder, so the second signs in as the same player and picks up
        // the edited journal.
        var folder = folders.New();
        string player;
        using (var game = GameProcess.Start(fixture.Server.Url, folder))
        {
            game.Send(ToMenu + AcceptConsent);
            player = game.Player;
            Assert.Equal(0, game.Quit());
        }
        // The game has quit by now, so it cannot overwrite the file. The entry's id comes back as
        // the ledger's request id.
        var forged = new JsonArray(new JsonObject { ["id"] = "forged-bank-1", ["kind"] = PendingChange.BankKind, ["coins"] = Forged, ["rvCount"] = 0, ["lastGiftTime"] = null });
        await File.WriteAllTextAsync(Path.Combine(folder, ChangeJournal.FileName), forged.ToJsonString());

        using (var game = GameProcess.Start(fixture.Server.Url, folder))
        {
            // Waiting for the refusal in the log keeps the game from quitting before the server
            // has judged the entry; a timeout fails inside Send.
            game.Send(ToMenu + "until log rule \"run-replay\" refused 30");
            Assert.Equal(0, game.Quit());
        }

        var refusal = Assert.Single(await fixture.LedgerAsync(player), row => row.RequestId == "forged-bank-1");
        Assert.Equal(("run-replay", false, 0L), (refusal.Rule, refusal.Accepted, refusal.CoinsBefore));
        Assert.Equal(0, (long)(await fixture.DocumentAsync(player))["TotalCurrency"]!);
    }

    /// <summary>
    /// Columns are the forgery, the HTTP method and the rule expected to refuse it. The forgery
    /// text is also compared literally in the test and in WithMove, so a rewording must be made in
    /// all of them.
    /// </summary>
    public static TheoryData<string, string, string> ForgedWrites => new()
    {
        { "coins set on the document", "PATCH", "run-replay" },
        { "coins added in a transaction", "POST", "run-replay" },
        { "coins added in a transaction that names no move", "POST", "move" },
        { "an upgrade without the coins", "POST", "balance" },
    };

    [Theory]
    [MemberData(nameof(ForgedWrites))]
    public async Task A_forged_write_sent_with_the_devices_own_secret_earns_nothing_and_is_in_the_ledger(string forgery, string method, string rule)
    {
        // A new folder means a new player, which is why every case can reuse the request id
        // "forged-1".
        var folder = folders.New();
        using (var game = GameProcess.Start(fixture.Server.Url, folder))
        {
            game.Send(ToMenu + AcceptConsent);
            Assert.Equal(0, game.Quit());
        }
        // What a modified client does: sign in as the device with the secret from the data folder and write.
        var device = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(folder, DeviceCredentialStore.FileName)))!;
        using var http = new HttpClient { BaseAddress = new Uri(fixture.Server.Url) };
        using var signIn = await http.PostAsJsonAsync("/v1/auth/device", new JsonObject { ["deviceId"] = (string?)device["deviceId"], ["secret"] = (string?)device["secret"] });
        var session = (await signIn.Content.ReadFromJsonAsync<JsonObject>())!;
        var player = (string)session["playerId"]!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", (string)session["accessToken"]!);
        var document = "/v1/documents/GameData/" + player;
        var read = (await http.GetFromJsonAsync<JsonObject>(document))!;
        var fields = read["fields"]!.AsObject();
        // The upgrade case raises SmashLevel from 5 to 6 and leaves the coins at 0; the others set
        // the coins to 999,999.
        if (forgery == "an upgrade without the coins") fields["SmashLevel"] = (long)fields["SmashLevel"]! + 1;
        else fields["TotalCurrency"] = Forged;

        // A JsonNode can have only one parent, so the version and fields are cloned out of the
        // read document before they go into the body.
        using var answer = method == "PATCH"
            ? await http.PatchAsJsonAsync(document, WithMove(new JsonObject { ["requestId"] = "forged-1", ["version"] = read["version"]!.DeepClone(), ["fields"] = fields.DeepClone() }, forgery))
            : await http.PostAsJsonAsync("/v1/transactions", WithMove(new JsonObject
            {
                ["requestId"] = "forged-1",
                ["reads"] = new JsonArray(new JsonObject { ["path"] = "GameData/" + player, ["version"] = read["version"]!.DeepClone() }),
                ["writes"] = new JsonArray(new JsonObject { ["path"] = "GameData/" + player, ["fields"] = fields.DeepClone() }),
            }, forgery));

        Assert.Equal(422, (int)answer.StatusCode);
        Assert.Equal(rule, (string?)(await answer.Content.ReadFromJsonAsync<JsonObject>())!["rule"]);
        var refusal = Assert.Single(await fixture.LedgerAsync(player), row => row.RequestId == "forged-1");
        Assert.Equal((rule, false), (refusal.Rule, refusal.Accepted));
        var stored = await fixture.DocumentAsync(player);
        // These are a new player's starting values, so neither kind of forgery left a trace in the
        // document.
        Assert.Equal((0L, 5L), ((long)stored["TotalCurrency"]!, (long)stored["SmashLevel"]!));
    }

    /// <summary>The body with the move a forger claims for its write (none, for the one that names none).</summary>
    private static JsonObject WithMove(JsonObject body, string forgery)
    {
        // Claiming "bank" leads to "run-replay", "purchase-smash" to "balance", and no move at all
        // to "move".
        if (forgery != "coins added in a transaction that names no move")
            body["move"] = new JsonObject { ["name"] = forgery == "an upgrade without the coins" ? "purchase-smash" : "bank" };
        return body;
    }
}
