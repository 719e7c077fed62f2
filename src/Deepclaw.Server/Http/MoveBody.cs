using System.Text.Json;
using Deepclaw.Server.Fields;
using Deepclaw.Server.Rules;
using Deepclaw.Server.Runs;

namespace Deepclaw.Server.Http;

/// <summary>
/// The move a write names: <c>"move": {"name": "bank", ...evidence}</c>. A body without one names no move,
/// which the rules refuse; a malformed one is a bad request.
/// </summary>
public static class MoveBody
{
    public static PlayerMove Read(JsonElement body)
    {
        if (!body.TryGetProperty("move", out var move)) return PlayerMove.None;
        if (move.ValueKind != JsonValueKind.Object) throw new BadRequestException(400, "\"move\" must be a JSON object with its \"name\".");
        var name = RequestBody.Text(move, "name", 32);
        var evidence = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in move.EnumerateObject())
        {
            if (property.Name == "name") continue;
            try
            {
                if (!evidence.TryAdd(property.Name, FieldJson.ReadValue(property.Value, property.Name)))
                    throw new BadRequestException(400, $"The move's \"{property.Name}\" is given twice.");
            }
            catch (FieldFormatException e)
            {
                throw new BadRequestException(400, e.Message);
            }
        }
        return new PlayerMove(name, evidence);
    }

    /// <summary>A bank's run replayed (on a pool thread) before its change is judged; null for any other move.</summary>
    public static Task<RunCheck?> RunAsync(PlayerMove move, Guid player, RunVerifier runs, CancellationToken cancel) =>
        move.Name == PlayerMove.Bank ? runs.CheckAsync(player, move.Text("recording"), cancel) : Task.FromResult<RunCheck?>(null);
}
