/*
 * Answers the game client's HTTP calls from memory, so tests can run the real client code and
 * break the connection at chosen moments. SendAsync records each request, applies the faults that
 * are switched on and, holding the gate, passes the rest to Answer, which picks the reply by path.
 * Calls that carry a request id go on to Write, and their settled outcome is kept so that a repeat
 * gets the same answer without a second change. Documents change only through Store, which raises
 * the version that later commits are checked against.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Deepclaw.Services.Remote;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Tests.Remote;

/// <summary>
/// The game server's HTTP contract answered in-process: device sign-in, rotating refresh tokens, versioned
/// documents, conditional commits with request ids answered again on a repeat, a rule hook, and faults
/// (answers lost after the change was applied, failing statuses, a server that is gone).
/// </summary>
internal sealed class FakeGameServer : HttpMessageHandler
{
    /// <summary>
    /// Guards the dictionaries and counters below. The same thread may enter it again, which Write
    /// relies on when it calls Version, and BeforeCommit when it calls Put; a hook that waited for
    /// another thread needing the gate would hang.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// Entries are never removed, so the count of devices plus one is a free player number.
    /// </summary>
    private readonly Dictionary<string, (string Secret, string PlayerId)> devices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> accessTokens = new(StringComparer.Ordinal);
    /// <summary>
    /// A used token stays here marked as used, and is refused just like an unknown one.
    /// </summary>
    private readonly Dictionary<string, (string PlayerId, bool Used)> refreshTokens = new(StringComparer.Ordinal);
    /// <summary>
    /// Fields are cloned on the way in and out, so a JObject held by a test or an answer cannot
    /// change what is stored.
    /// </summary>
    private readonly Dictionary<string, (long Version, JObject Fields)> documents = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by player and request id. The body is kept as text and parsed again for each repeat,
    /// so no two answers share an object.
    /// </summary>
    private readonly Dictionary<string, (int Status, string Body)> outcomes = new(StringComparer.Ordinal);
    private int tokenCounter;
    private long seedsIssued;

    /// <summary>Every request that reached the server: method, path and request id (if the body had one).</summary>
    public ConcurrentQueue<(string Method, string Path, string? RequestId)> Seen { get; } = new();

    public List<JObject> Events { get; } = [];

    /// <summary>The moves that writes named, in the order they came: method, path and the move (null when none).</summary>
    public ConcurrentQueue<(string Method, string Path, JObject? Move)> Moves { get; } = new();

    /// <summary>
    /// Only announced to the client as expiresIn; tokens do not age here, and a test ends them with
    /// ExpireAccessTokens.
    /// </summary>
    public double TokenLifetimeSeconds { get; set; } = 3600;

    /// <summary>The server is gone: every request fails as a refused connection.</summary>
    public bool Gone { get; set; }

    /// <summary>The next this-many requests are answered with this status, without doing anything.</summary>
    public int FailNext { get; set; }

    public HttpStatusCode FailStatus { get; set; } = HttpStatusCode.ServiceUnavailable;

    /// <summary>The next this-many writes are applied, then their answer is lost on the way back.</summary>
    public int LoseNextWriteAnswers { get; set; }

    /// <summary>Runs before a commit or a merge is checked (another device's change lands in between, say).</summary>
    public Action<FakeGameServer>? BeforeCommit { get; set; }

    /// <summary>Judges a player document change (before, after): a rule's name refuses it, null lets it through.</summary>
    public Func<JObject, JObject, string?>? Rule { get; set; }

    /// <summary>
    /// Counts attempts, not successes: a request that was refused, failed or lost its answer is
    /// counted, and so is each retry.
    /// </summary>
    public int Count(string method, string path) => Seen.Count(s => s.Method == method && s.Path == path);

    public JObject? Document(string path)
    {
        lock (gate) return documents.TryGetValue(path, out var stored) ? (JObject)stored.Fields.DeepClone() : null;
    }

    /// <summary>
    /// Zero stands for a missing document, so a commit that read version 0 passes while the
    /// document is still absent and creates it as version 1.
    /// </summary>
    public long Version(string path)
    {
        lock (gate) return documents.TryGetValue(path, out var stored) ? stored.Version : 0;
    }

    /// <summary>Another writer's change to a document (a second device of the same player).</summary>
    public void Put(string path, JObject fields)
    {
        // Replaces the whole document instead of merging, skips Rule and raises the version, so a
        // commit based on the earlier version gets a conflict.
        lock (gate) Store(path, fields);
    }

    /// <summary>
    /// Refresh tokens stay valid, so a client that gets a 401 can renew its session without signing
    /// in again.
    /// </summary>
    public void ExpireAccessTokens()
    {
        lock (gate) accessTokens.Clear();
    }

    /// <summary>
    /// Neither kind of token works afterwards, but the devices remain: signing in with the same id
    /// and secret leads back to the same player.
    /// </summary>
    public void RevokeSessions()
    {
        lock (gate)
        {
            accessTokens.Clear();
            refreshTokens.Clear();
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        // The body is read before the gate is taken, because an await is not allowed inside a
        // lock.
        var text = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var body = ServerJson.Parse(text);
        // Recorded before the faults are looked at, so requests that meet a server that is gone or
        // failing can be counted too.
        Seen.Enqueue((request.Method.Method, path, body.Value<string>("requestId")));
        if (request.Method != HttpMethod.Get) Moves.Enqueue((request.Method.Method, path, body["move"] as JObject));
        if (Gone) throw new HttpRequestException("Connection refused.");
        (int Status, JObject Body) answer;
        bool lose;
        lock (gate)
        {
            if (FailNext > 0)
            {
                FailNext--;
                return Json((int)FailStatus, new JObject { ["error"] = "unavailable" });
            }
            answer = Answer(request, path, body);
            // Decided after Answer has run, so the change stands although the client sees a broken
            // connection. With one answer to lose, a first commit stores version 1 and throws; its
            // repeat under the same id finds the kept outcome and returns version 1 again.
            lose = request.Method != HttpMethod.Get && body.ContainsKey("requestId") && LoseNextWriteAnswers > 0;
            if (lose) LoseNextWriteAnswers--;
        }
        if (lose) throw new HttpRequestException("The connection broke before the answer came.");
        return Json(answer.Status, answer.Body);
    }

    private (int, JObject) Answer(HttpRequestMessage request, string path, JObject body)
    {
        // Sign-in, refresh and the probe come before the token check, since a client without a
        // valid token must be able to call them.
        if (path == "/v1/auth/device") return SignIn(body);
        if (path == "/v1/auth/refresh") return Refresh(body);
        if (path == "/v1/probe") return (200, []);
        var authorization = request.Headers.Authorization?.Parameter;
        if (authorization == null || !accessTokens.TryGetValue(authorization, out var player)) return (401, new JObject { ["error"] = "token" });
        if (path == "/v1/events")
        {
            Events.Add(body);
            return (204, []);
        }
        if (path == "/v1/runs/seeds")
        {
            // Each request its own seeds, numbered on; a seed's value is its number times 1000 plus 7.
            var seeds = new JArray();
            // The number is raised before the seed is worked out from it: a new server asked for
            // two gives number 1 with seed "1007" and number 2 with "2007".
            for (var i = 0; i < body.Value<int>("count"); i++) seeds.Add(new JObject { ["number"] = ++seedsIssued, ["seed"] = (seedsIssued * 1000 + 7).ToString(System.Globalization.CultureInfo.InvariantCulture) });
            return (200, new JObject { ["seeds"] = seeds });
        }
        if (path == "/v1/attribution") return (200, new JObject { ["network"] = "organic", ["adId"] = "ad-" + player, ["clickId"] = "" });
        if (body.Value<string>("requestId") is { } requestId)
        {
            var key = player + "|" + requestId;
            // A repeat returns here before Write, so neither BeforeCommit nor Rule runs for it. A
            // refusal by a rule is kept as well, and stays the answer for that id even if the rule
            // is changed later.
            if (outcomes.TryGetValue(key, out var first)) return (first.Status, JObject.Parse(first.Body));
            var outcome = Write(request.Method, path, body, player);
            // Only settled outcomes are kept: a conflict may be tried again under the same id.
            if (outcome.Item1 != 409) outcomes[key] = (outcome.Item1, outcome.Item2.ToString(Formatting.None));
            return outcome;
        }
        if (request.Method == HttpMethod.Get && path.StartsWith("/v1/documents/", StringComparison.Ordinal))
        {
            // The document's path arrives escaped in the URL, the space in "Data/All Data" for
            // instance, and must be unescaped before it is compared or looked up.
            var documentPath = Uri.UnescapeDataString(path["/v1/documents/".Length..]);
            if (!Allowed(documentPath, player)) return (403, new JObject { ["error"] = "not yours" });
            // A missing document is a normal 200 answer with version 0, which the client can name
            // in its next commit.
            return documents.TryGetValue(documentPath, out var stored)
                ? (200, new JObject { ["exists"] = true, ["version"] = stored.Version, ["fields"] = stored.Fields.DeepClone() })
                : (200, new JObject { ["exists"] = false, ["version"] = 0, ["fields"] = new JObject() });
        }
        return (400, new JObject { ["error"] = "unknown call " + request.Method + " " + path });
    }

    private (int, JObject) Write(HttpMethod method, string path, JObject body, string player)
    {
        if (method == HttpMethod.Patch)
        {
            var documentPath = Uri.UnescapeDataString(path["/v1/documents/".Length..]);
            if (!Allowed(documentPath, player)) return (403, new JObject { ["error"] = "not yours" });
            if (body["version"]?.Type != JTokenType.Integer) return (400, new JObject { ["error"] = "a merge names the version it was made on" });
            // Runs before the version check, so a Put made by the hook turns this merge into a
            // 409.
            BeforeCommit?.Invoke(this);
            if (Version(documentPath) != body.Value<long>("version")) return (409, new JObject { ["error"] = "conflict" });
            var merged = Merge(documentPath, (JObject)body["fields"]!);
            if (Refused(documentPath, merged) is { } refusal) return refusal;
            return (200, new JObject { ["version"] = Store(documentPath, merged) });
        }
        BeforeCommit?.Invoke(this);
        // One stale read refuses the whole commit, even when the document is only read and not
        // written.
        foreach (var read in body["reads"]!.Cast<JObject>())
            if (Version(read.Value<string>("path")!) != read.Value<long>("version")) return (409, new JObject { ["error"] = "conflict" });
        // Writes are collected first and stored only after the last one passed its checks, so a
        // refused commit leaves no document half changed.
        var results = new List<(string Path, JObject Fields)>();
        foreach (var write in body["writes"]!.Cast<JObject>())
        {
            var documentPath = write.Value<string>("path")!;
            if (!Allowed(documentPath, player)) return (403, new JObject { ["error"] = "not yours" });
            var merged = Merge(documentPath, (JObject)write["fields"]!);
            if (Refused(documentPath, merged) is { } refusal) return refusal;
            results.Add((documentPath, merged));
        }
        var versions = new JObject();
        foreach (var (documentPath, fields) in results) versions[documentPath] = Store(documentPath, fields);
        return (200, new JObject { ["versions"] = versions });
    }

    private (int, JObject)? Refused(string path, JObject after)
    {
        // The rule gets the stored object itself as its first argument, so it must only read it. A
        // document that does not exist yet is judged against an empty one.
        var before = documents.TryGetValue(path, out var stored) ? stored.Fields : [];
        return Rule?.Invoke(before, after) is { } rule ? (422, new JObject { ["error"] = "refused", ["rule"] = rule }) : null;
    }

    /// <summary>
    /// Works on a copy, so a refusal afterwards leaves the stored document alone. Only top-level
    /// names are merged: coins 5 and notes "a" with coins 6 sent give coins 6 and notes "a", while
    /// a nested object is replaced whole.
    /// </summary>
    private JObject Merge(string path, JObject fields)
    {
        var merged = documents.TryGetValue(path, out var stored) ? (JObject)stored.Fields.DeepClone() : [];
        foreach (var property in fields.Properties()) merged[property.Name] = property.Value.DeepClone();
        return merged;
    }

    /// <summary>
    /// Must be called with the gate held. The given fields become the entire document, so a partial
    /// change has to pass through Merge first.
    /// </summary>
    private long Store(string path, JObject fields)
    {
        var version = (documents.TryGetValue(path, out var stored) ? stored.Version : 0) + 1;
        documents[path] = (version, (JObject)fields.DeepClone());
        return version;
    }

    /// <summary>
    /// A player reaches their own document and the shared one, for reading and writing alike.
    /// </summary>
    private static bool Allowed(string path, string player) => path == "GameData/" + player || path == "Data/All Data";

    private (int, JObject) SignIn(JObject body)
    {
        var deviceId = body.Value<string>("deviceId");
        var secret = body.Value<string>("secret");
        if (string.IsNullOrEmpty(deviceId) || string.IsNullOrEmpty(secret)) return (400, new JObject { ["error"] = "a device id and its secret are required" });
        // The first sign-in of a device fixes its secret; later ones must bring the same secret
        // and get the same player with new tokens.
        if (devices.TryGetValue(deviceId, out var known))
        {
            if (known.Secret != secret) return (401, new JObject { ["error"] = "wrong secret" });
            return (200, Tokens(known.PlayerId));
        }
        var player = "player" + (devices.Count + 1);
        devices[deviceId] = (secret, player);
        return (200, Tokens(player));
    }

    private (int, JObject) Refresh(JObject body)
    {
        var token = body.Value<string>("refreshToken") ?? "";
        if (!refreshTokens.TryGetValue(token, out var known) || known.Used) return (401, new JObject { ["error"] = "refresh refused" });
        // Each refresh token works once: it is marked as used before the new pair is made, so a
        // client that sends it again gets a 401.
        refreshTokens[token] = (known.PlayerId, true);
        return (200, Tokens(known.PlayerId));
    }

    private JObject Tokens(string player)
    {
        // Both tokens of a pair carry the same number, so access3 belongs with refresh3. Earlier
        // access tokens stay valid beside the new one.
        var access = "access" + ++tokenCounter;
        var refresh = "refresh" + tokenCounter;
        accessTokens[access] = player;
        refreshTokens[refresh] = (player, false);
        return new JObject { ["playerId"] = player, ["accessToken"] = access, ["refreshToken"] = refresh, ["expiresIn"] = TokenLifetimeSeconds };
    }

    private static HttpResponseMessage Json(int status, JObject body) =>
        new((HttpStatusCode)status) { Content = status == 204 ? new StringContent("") : new StringContent(body.ToString(Formatting.None), Encoding.UTF8, "application/json") };
}
