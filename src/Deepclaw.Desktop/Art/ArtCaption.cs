using Deepclaw.Engine.Rendering;

namespace Deepclaw.Desktop.Art;

/// <summary>Lettering on a painted piece: centred at a point (pixels), with a dark outline for readability.</summary>
public sealed record ArtCaption(string Text, string Font, float Size, float CentreX, float CentreY, Color Fill, Color Outline, float OutlineWidth);
