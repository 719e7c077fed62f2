using Deepclaw.Engine.Platform;
using Newtonsoft.Json;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// Where the window is and whether it is full screen, kept in the data folder when the game closes and used
/// at the next start while it still fits a monitor. A first start fits a 9:16 window into the work area.
/// </summary>
public sealed record WindowPlacement(ScreenRect Window, bool FullScreen)
{
    public const string FileName = "window.json";

    // Task bars, docks and the window's own title bar take part of a monitor that the game cannot ask about.
    private const float WorkAreaShare = 0.9f;

    /// <summary>The first window: as tall as the preferred size, or as the monitor's work area allows, in 9:16, centred.</summary>
    public static ScreenRect FirstWindow(ScreenRect monitor, int preferredWidth, int preferredHeight)
    {
        var height = Math.Min(preferredHeight, (int)(monitor.Height * WorkAreaShare));
        height = Math.Min(height, (int)(monitor.Width * WorkAreaShare * preferredHeight / preferredWidth));
        var width = height * preferredWidth / preferredHeight;
        return new ScreenRect(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height);
    }

    /// <summary>The kept placement when it still lies whole on one of the monitors; otherwise null (a monitor went away).</summary>
    public static WindowPlacement? Restore(string path, IReadOnlyList<ScreenRect> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        WindowPlacement? kept;
        try
        {
            kept = File.Exists(path) ? JsonConvert.DeserializeObject<WindowPlacement>(DataFiles.ReadText(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
        if (kept == null) return null;
        foreach (var monitor in monitors)
            if (monitor.Contains(kept.Window)) return kept;
        return null;
    }

    public void Save(string path)
    {
        try
        {
            File.WriteAllText(path, JsonConvert.SerializeObject(this));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start opens a fitted window instead; nothing else depends on it.
        }
    }
}
