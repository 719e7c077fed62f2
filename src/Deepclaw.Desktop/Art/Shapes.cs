/*
 * Stateless distance functions that take a sample point and return pixels, which PixelCanvas.Fill
 * turns into soft coverage. Union and Subtract combine two results into one shape before it is
 * filled.
 */
using System.Numerics;

namespace Deepclaw.Desktop.Art;

/// <summary>Signed distances (pixels; negative inside) of the shapes the art is painted from.</summary>
public static class Shapes
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>An ellipse's distance, close enough near the edge for a soft outline.</summary>
    public static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var q = (p - centre) / radii;
        var k = q.Length();
        // At the centre the gradient below is zero, so the nearest edge, the shorter radius away,
        // is returned directly.
        if (k < 1e-6f) return -MathF.Min(radii.X, radii.Y);
        var gradient = (p - centre) / (radii * radii);
        // Scaled distance divided by its slope approximates pixels: radii 20 and 10 with a point
        // 22 to the right give 0.1 * 1.1 / 0.055 = 2.
        return (k - 1) * k / gradient.Length();
    }

    public static float RoundRect(Vector2 p, float x, float y, float w, float h, float radius)
    {
        // A corner cannot exceed half the shorter side; larger radii yield a pill.
        radius = MathF.Min(radius, MathF.Min(w, h) / 2);
        var half = new Vector2(w / 2, h / 2);
        // Symmetry folds the four corners into one, so a single corner is measured.
        var d = Vector2.Abs(p - new Vector2(x, y) - half) - half + new Vector2(radius);
        var outside = Vector2.Max(d, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(d.X, d.Y), 0) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // A zero-length segment counts as the point a, avoiding a division by zero. The result is
        // never negative.
        var t = lengthSquared <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Exact distance to a closed polygon (any winding), negative inside.</summary>
    public static float Polygon(Vector2 p, Vector2[] points)
    {
        var d = Vector2.DistanceSquared(p, points[0]);
        var sign = 1f;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            var e = points[j] - points[i];
            var w = p - points[i];
            // Clamping finds the nearest point on the edge itself, not on its endless line.
            // Neighbouring points must differ, or this divides zero by zero.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= points[i].Y;
            var c2 = p.Y < points[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            // Flips once for each edge crossed by a horizontal ray, so an odd count means inside.
            // Pairing >= with < counts a shared corner once.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Subtract(float a, float b) => MathF.Max(a, -b);
}
