using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Deepclaw.Server.Operations;

/// <summary>
/// JSON as the console shows it: indented, with characters such as &lt; written as themselves rather than
/// \u003C, so an operator reads what the player wrote. Only for pages, which HTML-encode every text.
/// </summary>
public static class ConsoleJson
{
    private static readonly JsonSerializerOptions Readable = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonSerializerOptions OneLine = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Indented(string json) => JsonNode.Parse(json)?.ToJsonString(Readable) ?? "null";

    public static string Compact(JsonNode node) => node.ToJsonString(OneLine);
}
