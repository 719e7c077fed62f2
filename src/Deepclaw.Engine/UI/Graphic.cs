using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;

namespace Deepclaw.Engine.UI;

/// <summary>Something drawn on a canvas. A raycast target can take taps.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button that tints this graphic; multiplies <see cref="Color"/> when drawn.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform? Rect => SceneObject.GetComponent<RectTransform>();
}
