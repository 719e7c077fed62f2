/*
 * Gives Physics2D its sort edge and a cheap overlap test before the exact shapes.
 */
namespace Deepclaw.Engine.Physics;

/// <summary>An axis-aligned box in world units.</summary>
internal struct Bounds2D
{
    public float MinX;
    public float MinY;
    public float MaxX;
    public float MaxY;

    /// <summary>
    /// Touching edges count as overlap.
    /// </summary>
    public readonly bool Overlaps(in Bounds2D other) =>
        MinX <= other.MaxX && other.MinX <= MaxX && MinY <= other.MaxY && other.MinY <= MaxY;
}
