using System.Numerics;
using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.UI;

/// <summary>
/// An anchored rectangle (y up, units of the canvas's reference resolution). Anchors are fractions of the
/// parent rectangle; the pivot is a fraction of this one; the anchored position moves the pivot from the
/// anchors' reference point; the size delta adds to the anchored span. The object's local scale scales the
/// rectangle and everything under it around the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle on the canvas, scales applied.</summary>
    public UiRect GetCanvasRect()
    {
        Map(out var origin, out var scale, out var size);
        return new UiRect(origin.X, origin.Y, size.X * scale.X, size.Y * scale.Y);
    }

    /// <summary>The rectangle's own (unscaled) size.</summary>
    public Vector2 Size
    {
        get
        {
            Map(out _, out _, out var size);
            return size;
        }
    }

    /// <summary>Canvas point = origin + scale x (point relative to this rectangle's lower left corner).</summary>
    public void Map(out Vector2 origin, out Vector2 scale, out Vector2 size)
    {
        var parent = SceneObject.GetComponent<Canvas>() == null ? SceneObject.Parent?.GetComponent<RectTransform>() : null;
        if (parent == null)
        {
            origin = Vector2.Zero;
            scale = Vector2.One;
            size = SceneObject.GetComponent<Canvas>()?.ReferenceResolution ?? SizeDelta;
            return;
        }
        parent.Map(out var parentOrigin, out var parentScale, out var parentSize);
        size = parentSize * (AnchorMax - AnchorMin) + SizeDelta;
        var pivotPoint = parentSize * Vector2.Lerp(AnchorMin, AnchorMax, Pivot) + AnchoredPosition;
        var local = Transform.LocalScale;
        var own = new Vector2(local.X, local.Y);
        origin = parentOrigin + parentScale * (pivotPoint - own * Pivot * size);
        scale = parentScale * own;
    }

    /// <summary>Stretches this rectangle over its whole parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }
}
