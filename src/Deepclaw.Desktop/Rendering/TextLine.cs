namespace Deepclaw.Desktop.Rendering;

/// <summary>One laid-out line: a run of a layout's codepoints and its width at the layout's size.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
