using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Attribution;

/// <summary>
/// The embedded attribution service's record: one JSON object (time, name, value) a line, appended and
/// flushed at once so an operator can follow it while the game runs.
/// </summary>
public sealed class AttributionEventLog(string path, TimeProvider clock)
{
    public const string FileName = "attribution-events.jsonl";

    private readonly object gate = new();

    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    public void Append(string name, string? value)
    {
        var line = new JObject
        {
            ["time"] = clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["name"] = name,
            ["value"] = value,
        }.ToString(Formatting.None);
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                File.AppendAllText(Path, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log is the operator's record, not the player's progress: a full disk costs this line only.
            }
        }
    }
}
