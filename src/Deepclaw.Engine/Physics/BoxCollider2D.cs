/*
 * Derives world bounds from position, offset and scale; contact tests use these bounds as the
 * box's exact shape.
 */
using System.Numerics;

namespace Deepclaw.Engine.Physics;

/// <summary>An axis-aligned box (the object's rotation is not applied).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override void RefreshBounds()
    {
        var center = WorldCenter(out var scale);
        // Size (2, 1) at scale (3, 1) gives half extents (3, 0.5).
        var half = Size * scale * 0.5f;
        Bounds = new Bounds2D { MinX = center.X - half.X, MaxX = center.X + half.X, MinY = center.Y - half.Y, MaxY = center.Y + half.Y };
    }
}
