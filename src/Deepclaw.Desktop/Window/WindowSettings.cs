using Deepclaw.Desktop.Art;

namespace Deepclaw.Desktop.Window;

/// <summary>How the window opens: portrait 540 x 960 by default (smaller on a smaller screen); a target of 0 frames a second means no cap.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Deepclaw";
    public int TargetFramesPerSecond { get; init; } = 60;
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;

    /// <summary>
    /// Where the window's size, position and full screen are kept (in the data folder). With one, the window
    /// fits the monitor at its first start and comes back as it was left; without (a script) it opens at the
    /// set size, so a script's pictures are alike on every machine.
    /// </summary>
    public string? PlacementFile { get; init; }

    /// <summary>Where the shipped fonts are (assets/fonts beside the program).</summary>
    public string FontFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Where the finished art and glyph sheets are kept between launches (by default the user's cache folder).</summary>
    public ArtCache Cache { get; init; } = ArtCache.Default;
}
