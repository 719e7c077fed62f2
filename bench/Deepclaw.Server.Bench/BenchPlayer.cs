using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Deepclaw.Server.Bench;

/// <summary>
/// One signed-in player making the guarded change the game makes most plainly, a revive: the whole document
/// written back with RvCount one higher, as a transaction that read the document at a version. The player
/// keeps the version its last commit answered, as the game's client keeps its last read, and reads again
/// only after a conflict.
/// </summary>
public sealed class BenchPlayer
{
    private readonly HttpClient http;
    private readonly string token;
    private readonly string path;
    private readonly string url;
    private JsonObject fields = new();
    private long version;

    private BenchPlayer(HttpClient http, string token, string player)
    {
        this.http = http;
        this.token = token;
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
        using var created = await player.SendAsync(HttpMethod.Patch, player.url, new JsonObject { ["requestId"] = Guid.NewGuid().ToString("N"), ["fields"] = defaults.DeepClone() });
        await BodyAsync(created);
        await player.ReadAsync();
        return player;
    }

    /// <summary>One revive; false when another writer moved the document first (then it is read again).</summary>
    public async Task<bool> ReviveAsync()
    {
        var next = fields.DeepClone().AsObject();
        next["RvCount"] = (long)next["RvCount"]! + 1;
        using var response = await SendAsync(HttpMethod.Post, "/v1/transactions", new JsonObject
        {
            ["requestId"] = Guid.NewGuid().ToString("N"),
            ["reads"] = new JsonArray(new JsonObject { ["path"] = path, ["version"] = version }),
            ["writes"] = new JsonArray(new JsonObject { ["path"] = path, ["fields"] = next }),
        });
        if ((int)response.StatusCode == 409)
        {
            await ReadAsync();
            return false;
        }
        await BodyAsync(response);
        fields = next;
        version++;
        return true;
    }

    private async Task ReadAsync()
    {
        using var response = await SendAsync(HttpMethod.Get, url, null);
        var body = await BodyAsync(response);
        version = (long)body["version"]!;
        fields = body["fields"]!.AsObject().DeepClone().AsObject();
    }

    private Task<HttpResponseMessage> SendAsync(HttpMethod method, string target, JsonNode? body)
    {
        var request = new HttpRequestMessage(method, target);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = Json(body);
        return http.SendAsync(request);
    }

    private static StringContent Json(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");

    private static async Task<JsonObject> BodyAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"The server answered {(int)response.StatusCode}: {text}");
        return (JsonObject)JsonNode.Parse(text)!;
    }
}
