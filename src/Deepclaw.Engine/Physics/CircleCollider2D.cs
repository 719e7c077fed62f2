/*
 * Caches the world centre and radius along with the bounds, for the shape tests later in the same
 * step.
 */
namespace Deepclaw.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal float WorldRadius;
    internal System.Numerics.Vector2 Center;

    internal override void RefreshBounds()
    {
        Center = WorldCenter(out var scale);
        // The larger axis wins, so the shape stays round: 0.5 at scale (2, 3) gives 1.5.
        WorldRadius = Radius * MathF.Max(scale.X, scale.Y);
        Bounds = new Bounds2D { MinX = Center.X - WorldRadius, MaxX = Center.X + WorldRadius, MinY = Center.Y - WorldRadius, MaxY = Center.Y + WorldRadius };
    }
}
