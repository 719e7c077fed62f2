using System.Numerics;
using Deepclaw.Engine.Rendering;

namespace Deepclaw.Desktop.Art;

/// <summary>Colour fills that vary over a picture.</summary>
public static class Gradient
{
    /// <summary>From <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Func<Vector2, Color> Vertical(float y0, Color top, float y1, Color bottom) =>
        p => Palette.Mix(top, bottom, (p.Y - y0) / (y1 - y0));

    /// <summary>From <paramref name="inner"/> at the centre to <paramref name="outer"/> at the radius.</summary>
    public static Func<Vector2, Color> Radial(float cx, float cy, float radius, Color inner, Color outer) =>
        p => Palette.Mix(inner, outer, Vector2.Distance(p, new Vector2(cx, cy)) / radius);
}
