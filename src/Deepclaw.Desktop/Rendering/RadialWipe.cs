using System.Numerics;
using Raylib_cs;

namespace Deepclaw.Desktop.Rendering;

/// <summary>Draws a clock-hand wipe: the part of a picture swept clockwise from twelve o'clock, as triangles from its centre.</summary>
public static class RadialWipe
{
    public static void Draw(Texture2D texture, Rectangle source, Rectangle dest, float amount, Color tint)
    {
        if (amount <= 0) return;
        var end = amount * MathF.Tau;
        var corner = MathF.Atan2(dest.Width, dest.Height);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        // A new draw mode starts a batch entry on the default texture, so the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var from = 0f;
        foreach (var c in corners)
        {
            if (c >= end) break;
            Wedge(texture, source, dest, from, c);
            from = c;
        }
        Wedge(texture, source, dest, from, end);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Wedge(Texture2D texture, Rectangle source, Rectangle dest, float from, float to)
    {
        var centre = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        // Counter-clockwise on screen, the winding that is not culled.
        Vertex(texture, source, dest, centre);
        Vertex(texture, source, dest, Edge(dest, centre, to));
        Vertex(texture, source, dest, Edge(dest, centre, from));
    }

    /// <summary>Where a ray from the centre at this angle (0 = up, clockwise) leaves the rectangle.</summary>
    private static Vector2 Edge(Rectangle dest, Vector2 centre, float angle)
    {
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : dest.Width / 2 / MathF.Abs(dir.X);
        var ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : dest.Height / 2 / MathF.Abs(dir.Y);
        return centre + dir * MathF.Min(tx, ty);
    }

    private static void Vertex(Texture2D texture, Rectangle source, Rectangle dest, Vector2 p)
    {
        var u = (source.X + (p.X - dest.X) / dest.Width * source.Width) / texture.Width;
        var v = (source.Y + (p.Y - dest.Y) / dest.Height * source.Height) / texture.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
