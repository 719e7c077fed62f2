/*
 * Builds a JSON snapshot of the running world for a script, or for a program that reads the
 * driver's output. Build collects the fields in a fixed order and Format puts them on one line
 * without line breaks, so one line read is one whole dump.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Driver;

/// <summary>The <c>dump</c> line: the engine's fields, the extensions' fields, then the active UI names and labels.</summary>
public static class DriverDump
{
    public static JObject Build(World world, IEnumerable<IDriverExtension> extensions)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(extensions);
        var dump = new JObject
        {
            ["t"] = Math.Round(world.Time.RealTimeSinceStart, 3),
            ["frame"] = world.Time.FrameCount,
            ["timeScale"] = world.Time.TimeScale,
        };
        foreach (var extension in extensions) extension.WriteDumpFields(dump);
        var active = new SortedSet<string>(StringComparer.Ordinal);
        var labels = new JObject();
        foreach (var obj in UiObjects.All(world))
        {
            if (!obj.ActiveInHierarchy || !UiObjects.IsNamed(obj)) continue;
            active.Add(obj.Name);
            // Where several active objects share a name, the first one found with a label gives
            // the text, while the sorted set lists the name once.
            if (obj.GetComponent<TextLabel>() is { } label && labels[obj.Name] == null) labels[obj.Name] = label.Text;
        }
        dump["active"] = new JArray(active);
        dump["labels"] = labels;
        return dump;
    }

    public static string Format(JObject dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        return "dump " + dump.ToString(Formatting.None);
    }
}
