/*
 * Plays the game's client against a server over HTTP, keeping one device's identity and tokens
 * between calls. SignInAsync is the way to get an instance, and Take stores the tokens of an
 * answer. Reads and writes go through SendAsync to SendRawAsync, which puts the current access
 * token on each request. ChangeAsync joins them into the game's cycle of read, change and commit
 * on the version read. Methods that return a response leave disposing it to the caller.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Deepclaw.Server.Tests;

/// <summary>A device signed in to a server: its tokens and the calls the game's client makes.</summary>
public sealed class GamePlayer
{
    /// <summary>
    /// Handed in by the caller, who keeps ownership: several players may share it, so it is not
    /// disposed here.
    /// </summary>
    private readonly HttpClient http;

    private GamePlayer(HttpClient http, string deviceId, string secret, JsonObject tokens)
    {
        this.http = http;
        DeviceId = deviceId;
        Secret = secret;
        Take(tokens);
    }

    public string DeviceId { get; }

    public string Secret { get; }

    public Guid Id { get; private set; }

    /// <summary>
    /// Settable so that a test can swap in another token; the header is built for each request, so
    /// the next call uses it.
    /// </summary>
    public string AccessToken { get; set; } = "";

    public string RefreshToken { get; private set; } = "";

    /// <summary>
    /// The document's name inside a transaction's body; DocumentUrl addresses the same document for
    /// GET and PATCH.
    /// </summary>
    public string Path => "GameData/" + Id.ToString("N");

    public string DocumentUrl => "/v1/documents/GameData/" + Id.ToString("N");

    /// <summary>
    /// 32 bytes make 44 base64 characters, the last one padding, so 43 remain after the trim. Plus
    /// and slash are swapped for the URL-safe alphabet.
    /// </summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Left out, the id and secret are made up, which gives a new device. Passing a player's own
    /// DeviceId and Secret signs the same device in again with fresh tokens. An answer other than
    /// 200 fails the test here.
    /// </summary>
    public static async Task<GamePlayer> SignInAsync(HttpClient http, string? deviceId = null, string? secret = null)
    {
        deviceId ??= "device-" + Guid.NewGuid().ToString("N");
        secret ??= NewSecret();
        using var response = await http.PostAsync("/v1/auth/device", Json(new JsonObject { ["deviceId"] = deviceId, ["secret"] = secret }));
        Assert.Equal(200, (int)response.StatusCode);
        return new GamePlayer(http, deviceId, secret, await BodyAsync(response));
    }

    /// <summary>
    /// The three members must be present and the id must be 32 hex digits without hyphens, or this
    /// throws.
    /// </summary>
    public void Take(JsonObject tokens)
    {
        Id = Guid.ParseExact((string)tokens["playerId"]!, "N");
        AccessToken = (string)tokens["accessToken"]!;
        RefreshToken = (string)tokens["refreshToken"]!;
    }

    /// <summary>A new player's document as the game writes it at its first start: the configuration's defaults.</summary>
    public static JsonObject Defaults() => new()
    {
        ["TotalCurrency"] = 0,
        ["HeightLevel"] = 50,
        ["SmashLevel"] = 5,
        ["RvCount"] = 0,
        ["GuardianDetected"] = false,
        ["ClickId"] = "",
        ["AdvertisementId"] = "",
        ["AdNetwork"] = "",
        ["LastGiftTime"] = "",
        ["Event"] = new JsonArray(100, 200, 500, 1000),
        ["IsEventOnce"] = new JsonArray(false, false, false, false),
        ["CurrentUserVersion"] = 1,
    };

    public Task<HttpResponseMessage> CreateDocumentAsync() => PatchAsync(Defaults(), 0, move: Move("new-player"));

    /// <summary>The move a write names, with its evidence as further members.</summary>
    public static JsonObject Move(string name, params (string Key, JsonNode? Value)[] evidence)
    {
        var move = new JsonObject { ["name"] = name };
        foreach (var (key, value) in evidence) move[key] = value;
        return move;
    }

    /// <summary>A merge of <paramref name="fields"/> made on <paramref name="version"/> of the document (0: none yet), as <paramref name="move"/>.</summary>
    public Task<HttpResponseMessage> PatchAsync(JsonObject fields, long version, string? requestId = null, string? url = null, JsonObject? move = null) =>
        SendAsync(HttpMethod.Patch, url ?? DocumentUrl, WithMove(new JsonObject { ["requestId"] = requestId ?? NewRequestId(), ["version"] = version, ["fields"] = fields }, move));

    /// <summary>A transaction that read the player's document at <paramref name="version"/> and writes <paramref name="fields"/> as <paramref name="move"/>.</summary>
    public Task<HttpResponseMessage> CommitAsync(long version, JsonObject fields, string? requestId = null, string? path = null, JsonObject? move = null) =>
        SendAsync(HttpMethod.Post, "/v1/transactions", WithMove(new JsonObject
        {
            ["requestId"] = requestId ?? NewRequestId(),
            ["reads"] = new JsonArray(new JsonObject { ["path"] = path ?? Path, ["version"] = version }),
            ["writes"] = new JsonArray(new JsonObject { ["path"] = path ?? Path, ["fields"] = fields }),
        }, move));

    /// <summary>
    /// The move is cloned because a JsonNode can have only one parent, so a caller may reuse its
    /// move. The fields are attached as they are: the same object cannot go into a second body.
    /// </summary>
    private static JsonObject WithMove(JsonObject body, JsonObject? move)
    {
        if (move is not null) body["move"] = move.DeepClone();
        return body;
    }

    /// <summary>
    /// The fields are cloned to detach them from the answer, so that they can be placed in a
    /// request body later. A status other than 200 fails the test.
    /// </summary>
    public async Task<(long Version, JsonObject Fields)> ReadAsync(string? url = null)
    {
        using var response = await SendAsync(HttpMethod.Get, url ?? DocumentUrl, null);
        Assert.Equal(200, (int)response.StatusCode);
        var body = await BodyAsync(response);
        return ((long)body["version"]!, body["fields"]!.DeepClone().AsObject());
    }

    /// <summary>Reads the document, changes it as the game's transaction body would, and commits; returns the answer.</summary>
    public async Task<HttpResponseMessage> ChangeAsync(Action<JsonObject> change, JsonObject move, string? requestId = null)
    {
        // The commit names the version read here, so a write by someone else in between leaves it
        // on an outdated version.
        var (version, fields) = await ReadAsync();
        change(fields);
        return await CommitAsync(version, fields, requestId, move: move);
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string url, JsonNode? body) =>
        SendRawAsync(method, url, body?.ToJsonString());

    /// <summary>A request with this player's token (or <paramref name="token"/>), to its own server or to <paramref name="via"/>.</summary>
    public async Task<HttpResponseMessage> SendRawAsync(HttpMethod method, string url, string? body, string? token = null, HttpClient? via = null)
    {
        // A null body sends no content, while an empty string sends content of zero length.
        using var request = new HttpRequestMessage(method, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token ?? AccessToken);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return await (via ?? http).SendAsync(request);
    }

    /// <summary>
    /// 32 hex digits, within the 1 to 64 letters and digits a request id may have.
    /// </summary>
    public static string NewRequestId() => Guid.NewGuid().ToString("N");

    public static StringContent Json(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");

    public static async Task<JsonObject> BodyAsync(HttpResponseMessage response) =>
        (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
}
