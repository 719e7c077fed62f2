using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// The embedded store's account of the moves its documents were changed by, as the game server's ledger keeps
/// them: one document per changed document ("Ledger/" + its id), whose "Moves" list holds the last
/// <see cref="Kept"/> moves, each the move's name and evidence as compact JSON, written in the change's commit.
/// A bank's recording is kept by the game beside its other recordings, so the entry gives only its size.
/// </summary>
public static class MoveLedger
{
    public const string Collection = "Ledger";

    public const string MovesField = "Moves";

    public const int Kept = 100;

    public static string PathOf(string documentPath) => Collection + "/" + DocumentReference.ParsePath(documentPath).Id;

    internal static DocumentWrite Entry(string documentPath, ChangeMove move)
    {
        var entry = new JObject { ["move"] = move.Name };
        foreach (var (key, value) in move.Evidence)
        {
            if (key == "recording" && value is string recording) entry["recordingLength"] = recording.Length;
            else entry[key] = JToken.FromObject(value!);
        }
        var fields = new OrderedDictionary<string, object?>(StringComparer.Ordinal) { [MovesField] = entry.ToString(Newtonsoft.Json.Formatting.None) };
        return new DocumentWrite(PathOf(documentPath), fields, WriteMode.Append);
    }
}
