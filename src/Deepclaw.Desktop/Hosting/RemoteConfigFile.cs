/*
 * Parses a file into a JSON object, or returns null with a one-line message giving the path and
 * the reason.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Hosting;

/// <summary>Reads the operator's replacement configuration document: one JSON object, nothing else.</summary>
public static class RemoteConfigFile
{
    public static JObject? Read(string path, out string error)
    {
        error = "";
        try
        {
            // Any JSON value parses, so a file holding [1] fails only this type test and falls
            // through.
            if (JToken.Parse(File.ReadAllText(path)) is JObject document) return document;
            error = $"--remote-config {path}: the file holds JSON, but not a JSON object";
        }
        catch (JsonException e)
        {
            error = $"--remote-config {path}: not JSON ({e.Message})";
        }
        catch (IOException e)
        {
            error = $"--remote-config {path}: cannot be read ({e.Message})";
        }
        catch (UnauthorizedAccessException e)
        {
            // Needs its own catch: this exception does not derive from IOException.
            error = $"--remote-config {path}: cannot be read ({e.Message})";
        }
        return null;
    }
}
