namespace Deepclaw.Desktop.Art;

/// <summary>The shipped fonts (assets/fonts, free licences beside them), by the names labels use.</summary>
public static class FontCatalog
{
    public const string Body = "Quicksand-Bold";
    public const string BodyLight = "Quicksand-Medium";
    public const string Title = "Comfortaa-Bold";

    /// <summary>The font of a label that names none (or one that is not shipped).</summary>
    public const string Default = Body;

    public static IReadOnlyList<string> All { get; } = [Body, BodyLight, Title];
}
