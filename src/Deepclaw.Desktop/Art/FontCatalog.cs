using Deepclaw.Game.Scene;

namespace Deepclaw.Desktop.Art;

/// <summary>The shipped fonts (assets/fonts, free licences beside them): the name labels use, and the file.</summary>
public static class FontCatalog
{
    /// <summary>The font of a label that names none (or one that is not shipped).</summary>
    public const string Default = ArtNames.BodyFont;

    public static IReadOnlyDictionary<string, string> Files { get; } = new Dictionary<string, string>
    {
        [ArtNames.BodyFont] = "Quicksand-Bold.ttf",
        [ArtNames.TitleFont] = "Comfortaa-Bold.ttf",
    };
}
