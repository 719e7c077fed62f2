using Deepclaw.Engine.Diagnostics;

namespace Deepclaw.Game.Advertising;

/// <summary>
/// Reads the unit id lists of the ad components. The lists come from the remote configuration, which may
/// leave one out or empty: such a placement is simply off (nothing to load or show), reported once.
/// </summary>
internal sealed class AdUnitIds(Func<Log> log)
{
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>The id at <paramref name="index"/> (wrapped onto the list), or null when the list has no ids.</summary>
    public string? At(List<string>? list, int index, string listName)
    {
        if (list is not { Count: > 0 })
        {
            if (reported.Add(listName)) log().Warning("Ad unit list {0} is missing or empty; its placement stays off.", listName);
            return null;
        }
        // A newer configuration can shorten a list under a position that was valid before.
        return list[index < list.Count ? index : index % list.Count];
    }

    public string? First(List<string>? list, string listName) => At(list, 0, listName);

    /// <summary>The position after <paramref name="index"/>, back to 0 at the end of the list.</summary>
    public static int Next(List<string>? list, int index)
    {
        var next = index + 1;
        return next < (list?.Count ?? 0) ? next : 0;
    }

    /// <summary>Seconds before a failed load is tried again: 2, 4, 8, 16, 32, then 64 for ever.</summary>
    public static float RetryDelay(int retryAttempt) => MathF.Pow(2, Math.Min(6, retryAttempt));
}
