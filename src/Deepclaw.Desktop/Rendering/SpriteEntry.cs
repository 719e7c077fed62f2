using Deepclaw.Engine.Rendering;

namespace Deepclaw.Desktop.Rendering;

/// <summary>A sprite to draw this frame and its place in creation order, for a stable sort.</summary>
public readonly record struct SpriteEntry(SpriteRenderer Sprite, int Index)
{
    public static readonly Comparison<SpriteEntry> DrawOrder = Compare;

    private static int Compare(SpriteEntry a, SpriteEntry b)
    {
        var layer = a.Sprite.SortingLayer.CompareTo(b.Sprite.SortingLayer);
        if (layer != 0) return layer;
        var order = a.Sprite.SortingOrder.CompareTo(b.Sprite.SortingOrder);
        return order != 0 ? order : a.Index.CompareTo(b.Index);
    }
}
