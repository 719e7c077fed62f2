using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Engine.Platform;

/// <summary>
/// A key-value store of strings, integers and floats, kept in a JSON file and written when saved
/// (through a temporary file, so a crash never leaves half a file).
/// </summary>
public sealed class PreferenceStore
{
    private readonly string? path;
    private readonly Dictionary<string, JToken> values = new(StringComparer.Ordinal);

    /// <summary>A store kept only in memory.</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path)
    {
        this.path = path;
        if (!File.Exists(path)) return;
        JObject? stored = null;
        try
        {
            // Texts that look like dates stay texts: the store gives back what was put in.
            using var reader = new JsonTextReader(new StringReader(DataFiles.ReadText(path))) { DateParseHandling = DateParseHandling.None };
            stored = JToken.ReadFrom(reader) as JObject;
        }
        catch (JsonException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataFileException.For(path, e);
        }
        if (stored == null)
        {
            // A damaged preferences file is set aside under a name of its own; the defaults take over.
            DamagedCopy = DataFiles.MoveAside(path);
            return;
        }
        foreach (var (key, value) in stored)
            if (value != null) values[key] = value;
    }

    /// <summary>The file the store is kept in; null for a store kept only in memory.</summary>
    public string? FilePath => path;

    /// <summary>Where the damaged file found at load was moved, or null when it was sound.</summary>
    public string? DamagedCopy { get; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) && v.Type == JTokenType.String ? (string)v! : fallback;

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var v) && v.Type == JTokenType.Integer ? (int)v : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        values.TryGetValue(key, out var v) && v.Type is JTokenType.Float or JTokenType.Integer ? (float)v : fallback;

    public void SetString(string key, string value) => values[key] = new JValue(value);

    public void SetInt(string key, int value) => values[key] = new JValue(value);

    public void SetFloat(string key, float value) => values[key] = new JValue(value);

    public void Save()
    {
        if (path == null) return;
        DataFiles.WriteAtomically(path, new JObject(values.Select(kv => new JProperty(kv.Key, kv.Value))).ToString(Formatting.Indented));
    }
}
