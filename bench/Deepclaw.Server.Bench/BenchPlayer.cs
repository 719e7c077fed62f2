using System.Buffers;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Deepclaw.Server.Bench;

/// <summary>
/// One signed-in player making the guarded change the game makes most plainly, a revive (the whole document
/// written back with RvCount one higher, as a transaction that read the document at a version), or banking
/// runs played on the seeds the server issued it. The player
/// keeps the version its last commit answered, as the game's client keeps its last read, and reads again
/// only after a conflict.
/// </summary>
public sealed class BenchPlayer
{
    private readonly HttpClient http;
    private readonly AuthenticationHeaderValue authorization;
    private readonly ArrayBufferWriter<byte> body = new(2048);
    private readonly string path;
    private readonly string url;
    private JsonObject fields = new();
    private long version;

    private BenchPlayer(HttpClient http, string token, string player)
    {
        this.http = http;
        Id = Guid.ParseExact(player, "N");
        authorization = new AuthenticationHeaderValue("Bearer", token);
        path = "GameData/" + player;
        url = "/v1/documents/" + path;
    }

    /// <summary>Signs a new device in and writes its first document: the configuration's defaults.</summary>
    public static async Task<BenchPlayer> JoinAsync(HttpClient http, JsonObject defaults)
    {
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        using var signIn = await http.PostAsync("/v1/auth/device", Json(new JsonObject { ["deviceId"] = "bench-" + Guid.NewGuid().ToString("N"), ["secret"] = secret }));
        var tokens = await BodyAsync(signIn);
        var player = new BenchPlayer(http, (string)tokens["accessToken"]!, (string)tokens["playerId"]!);
        using var created = await player.SendAsync(HttpMethod.Patch, player.url, new JsonObject
        {
            ["requestId"] = Guid.NewGuid().ToString("N"),
            ["version"] = 0,
            ["fields"] = defaults.DeepClone(),
            ["move"] = new JsonObject { ["name"] = "new-player" },
        });
        await BodyAsync(created);
        await player.ReadAsync();
        return player;
    }

    /// <summary>
    /// One revive; false when another writer moved the document first (then it is read again). The body is
    /// written straight into a buffer this player keeps, and a committed answer is only checked for its
    /// status: the version it names is the one read plus one. The load shares the machine with the server
    /// and PostgreSQL, so it spends as little as pgbench does on its side.
    /// </summary>
    public Task<bool> ReviveAsync() => CommitAsync("RvCount", 1, "revive", null);

    /// <summary>The player's id on the server, which its seeds are made for.</summary>
    public Guid Id { get; }

    /// <summary>Runs played and waiting to be banked, in order: their recordings (base64) and coins.</summary>
    private readonly Queue<(string Recording, int Coins)> banks = new();

    public void AddBank(string recording, int coins) => banks.Enqueue((recording, coins));

    /// <summary>Banks the next waiting run (the server replays it); false when another writer moved the document first.</summary>
    public async Task<bool> BankAsync()
    {
        var (recording, coins) = banks.Peek();
        if (!await CommitAsync("TotalCurrency", coins, "bank", recording)) return false;
        banks.Dequeue();
        return true;
    }

    /// <summary>Seeds the server issues this player, as the game fetches them.</summary>
    public async Task<List<(long Number, ulong Seed)>> SeedsAsync(int count)
    {
        using var response = await SendAsync(HttpMethod.Post, "/v1/runs/seeds", new JsonObject { ["count"] = count });
        return (await BodyAsync(response))["seeds"]!.AsArray()
            .Select(seed => ((long)seed!["number"]!, ulong.Parse((string)seed["seed"]!, System.Globalization.CultureInfo.InvariantCulture))).ToList();
    }

    /// <summary>The whole document written back with <paramref name="field"/> grown, as the move named, with a bank's recording.</summary>
    private async Task<bool> CommitAsync(string field, long add, string move, string? recording)
    {
        var before = (long)fields[field]!;
        fields[field] = before + add;
        body.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(body);
        writer.WriteStartObject();
        writer.WriteString("requestId", Guid.NewGuid());
        writer.WriteStartArray("reads");
        writer.WriteStartObject();
        writer.WriteString("path", path);
        writer.WriteNumber("version", version);
        writer.WriteEndObject();
        writer.WriteEndArray();
        writer.WriteStartArray("writes");
        writer.WriteStartObject();
        writer.WriteString("path", path);
        writer.WritePropertyName("fields");
        fields.WriteTo(writer);
        writer.WriteEndObject();
        writer.WriteEndArray();
        writer.WriteStartObject("move");
        writer.WriteString("name", move);
        if (recording is not null)
        {
            writer.WriteString("launch", "bench");
            writer.WriteString("recording", recording);
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        var content = new ReadOnlyMemoryContent(body.WrittenMemory);
        content.Headers.ContentType = JsonType;
        using var response = await SendAsync(HttpMethod.Post, "/v1/transactions", content);
        if (response.IsSuccessStatusCode)
        {
            version++;
            return true;
        }
        fields[field] = before;
        if ((int)response.StatusCode != 409) await BodyAsync(response);
        await ReadAsync();
        return false;
    }

    private async Task ReadAsync()
    {
        using var response = await SendAsync(HttpMethod.Get, url, (HttpContent?)null);
        var answer = await BodyAsync(response);
        version = (long)answer["version"]!;
        fields = answer["fields"]!.AsObject().DeepClone().AsObject();
    }

    private Task<HttpResponseMessage> SendAsync(HttpMethod method, string target, JsonNode? body) =>
        SendAsync(method, target, body is null ? null : Json(body));

    private Task<HttpResponseMessage> SendAsync(HttpMethod method, string target, HttpContent? content)
    {
        var request = new HttpRequestMessage(method, target) { Content = content };
        request.Headers.Authorization = authorization;
        return http.SendAsync(request);
    }

    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };

    private static StringContent Json(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");

    private static async Task<JsonObject> BodyAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"The server answered {(int)response.StatusCode}: {text}");
        return (JsonObject)JsonNode.Parse(text)!;
    }
}
