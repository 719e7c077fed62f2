/*
 * Serves a player's own document and the configuration over three routes that need an authorized
 * caller. DocumentPath decides from the path and the caller's id what a request may touch; a
 * forbidden target ends in a 403. Both writing routes gather the version the change was made on,
 * the fields, the move and the checked run, then leave the decision to DocumentStore.CommitAsync
 * and send back the status and body it returns. A transaction without writes commits nothing and
 * only compares versions.
 */
using System.Text.Json;
using Deepclaw.Server.Fields;
using Deepclaw.Server.Runs;
using Deepclaw.Server.Storage;

namespace Deepclaw.Server.Http;

/// <summary>Reads and writes of the player's own document and reads of the configuration.</summary>
public static class DocumentEndpoints
{
    private const string NotYours = "A player reads only their own document and the configuration, and writes only their own document.";

    public static void Map(IEndpointRouteBuilder app, int maxBodyBytes)
    {
        var documents = app.MapGroup("/v1").RequireAuthorization();

        documents.MapGet("/documents/{collection}/{id}", async (HttpContext context, string collection, string id,
            DocumentStore store, ConfigurationStore configurations) =>
        {
            var player = PlayerIdentity.Of(context.User);
            // Both stores give a version with the document's JSON text, where null text means
            // there is no document. The reply then has "exists" false and empty "fields", so the
            // client reads the same shape either way.
            var (version, json) = DocumentPath.Resolve(collection, id, player) switch
            {
                DocumentTarget.Own => await store.ReadAsync(player, context.RequestAborted),
                DocumentTarget.Configuration => await configurations.ReadAsync(context.RequestAborted),
                _ => throw new BadRequestException(403, NotYours),
            };
            await ApiJson.SendAsync(context, 200, ApiJson.Write(writer =>
            {
                writer.WriteStartObject();
                writer.WriteBoolean("exists", json is not null);
                writer.WriteNumber("version", version);
                writer.WritePropertyName("fields");
                // The stored text goes into the reply unparsed and unchecked, so it must already
                // be one complete JSON value; anything else would break the whole body.
                writer.WriteRawValue(json ?? "{}", skipInputValidation: true);
                writer.WriteEndObject();
            }));
        });

        documents.MapMethods("/documents/{collection}/{id}", ["PATCH"], async (HttpContext context, string collection, string id, DocumentStore store, RefusalLog refusals, RunVerifier runs) =>
        {
            var player = PlayerIdentity.Of(context.User);
            // Resolved before the body is read, so a path the player may not write costs no
            // parsing.
            if (DocumentPath.Resolve(collection, id, player) != DocumentTarget.Own) throw new BadRequestException(403, NotYours);
            using var body = await RequestBody.ReadAsync(context, maxBodyBytes);
            var requestId = RequestBody.RequestId(body.RootElement);
            // A merge is made on a copy the device read: once another write moved the document, the copy's
            // absolute values would undo that write, so the merge conflicts as a transaction's commit does.
            var madeOn = RequestBody.Version(body.RootElement, "A merge needs the \"version\" of the document it was made on (0 for a missing document).");
            var fields = RequestBody.Fields(body.RootElement);
            var move = MoveBody.Read(body.RootElement);
            // The run is checked before the commit, which takes the result as an argument; it is
            // null for a move other than a bank.
            var run = await MoveBody.RunAsync(move, player, runs, context.RequestAborted);
            // The null says that a merge states no configuration version, unlike a transaction
            // that read the configuration. The callback builds the success body from the version
            // the store hands it.
            var outcome = await store.CommitAsync(player, requestId, madeOn, null, fields, move, run, version => ApiJson.Write(writer =>
            {
                writer.WriteStartObject();
                writer.WriteNumber("version", version);
                writer.WriteEndObject();
            }), context.RequestAborted);
            // Each outcome is passed on, not just a refusal, and before the reply is sent.
            await refusals.RecordAsync(context, outcome);
            await ApiJson.SendAsync(context, outcome.Status, outcome.Body);
        });

        documents.MapPost("/transactions", async (HttpContext context, DocumentStore store, ConfigurationStore configurations, RefusalLog refusals, RunVerifier runs) =>
        {
            var player = PlayerIdentity.Of(context.User);
            using var body = await RequestBody.ReadAsync(context, maxBodyBytes);
            var root = body.RootElement;
            var requestId = RequestBody.RequestId(root);
            // Null means the transaction did not read that document, which differs from 0, the
            // version of a document that was read and found missing.
            long? expectedVersion = null, expectedConfiguration = null;
            foreach (var read in Items(root, "reads"))
            {
                var version = RequestBody.Version(read, "Each read needs a \"version\" (a whole number, 0 for a missing document).");
                switch (DocumentPath.Resolve(RequestBody.Text(read, "path", 200), player))
                {
                    case DocumentTarget.Own: expectedVersion = version; break;
                    case DocumentTarget.Configuration: expectedConfiguration = version; break;
                    default: throw new BadRequestException(403, NotYours);
                }
            }
            OrderedDictionary<string, object?>? written = null;
            foreach (var write in Items(root, "writes"))
            {
                if (DocumentPath.Resolve(RequestBody.Text(write, "path", 200), player) != DocumentTarget.Own) throw new BadRequestException(403, NotYours);
                // Only the player's own document passes the check above, so a second entry would
                // write it again; a transaction therefore holds one write at most, though the list
                // itself may be longer.
                if (written is not null) throw new BadRequestException(400, "A transaction writes a document once.");
                written = RequestBody.Fields(write);
            }
            // Resolve accepts other spellings of the id, such as one with dashes, so the reply is
            // keyed by this one form and not by the path the client sent.
            var path = DocumentPath.Own(player);
            // With nothing to write, the transaction only confirms that what it read still stands.
            // Having read version 7 of a document now at 8, it gets a 409 and must read again. A
            // document it did not name is not compared, so an empty "reads" gives 200. No move is
            // read here, as no change is judged.
            if (written is null)
            {
                var (version, _) = await store.ReadAsync(player, context.RequestAborted);
                var (configurationVersion, _) = await configurations.ReadAsync(context.RequestAborted);
                var moved = (expectedVersion is { } e && e != version) || (expectedConfiguration is { } c && c != configurationVersion);
                await ApiJson.SendAsync(context, moved ? 409 : 200, moved
                    ? ApiJson.Error(409, "The document changed meanwhile; read it again and retry.")
                    : """{"versions":{}}""");
                return;
            }
            // Like a merge, a write is only judged on the copy it was made on.
            if (expectedVersion is not { } madeOn)
                throw new BadRequestException(400, "A transaction writes the player's document only after reading it: \"reads\" must name it with its version.");
            var move = MoveBody.Read(root);
            var run = await MoveBody.RunAsync(move, player, runs, context.RequestAborted);
            // The configuration version stays null if the transaction did not read it. On success
            // the body maps the path to its new version, as in {"versions":{"GameData/...":8}}.
            var outcome = await store.CommitAsync(player, requestId, madeOn, expectedConfiguration, written, move, run, version => ApiJson.Write(writer =>
            {
                writer.WriteStartObject();
                writer.WriteStartObject("versions");
                writer.WriteNumber(path, version);
                writer.WriteEndObject();
                writer.WriteEndObject();
            }), context.RequestAborted);
            await refusals.RecordAsync(context, outcome);
            await ApiJson.SendAsync(context, outcome.Status, outcome.Body);
        });
    }

    /// <summary>
    /// A missing list counts as empty, while a JSON null is refused as not being a list. The list's
    /// kind and length are checked at the call, but each entry only as the caller's loop reaches
    /// it; both loops finish before anything is stored, so a bad later entry leaves no partial
    /// write.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw new BadRequestException(400, $"\"{name}\" must be a list.");
        if (list.GetArrayLength() > 8) throw new BadRequestException(400, $"\"{name}\" holds at most 8 entries.");
        return list.EnumerateArray().Select(item => item.ValueKind == JsonValueKind.Object ? item
            : throw new BadRequestException(400, $"Each entry of \"{name}\" must be a JSON object."));
    }
}
