using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>
/// Where a decoration sits: UI elements are placed by their anchored position, world objects by their
/// transform, so the widgets work on either.
/// </summary>
internal static class UiPosition
{
    public static Vector2 Get(SceneObject obj)
    {
        if (obj.GetComponent<RectTransform>() is { } rect) return rect.AnchoredPosition;
        var p = obj.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    public static void Set(SceneObject obj, Vector2 position)
    {
        if (obj.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = position;
        else obj.Transform.Position = new Vector3(position, 0f);
    }
}
