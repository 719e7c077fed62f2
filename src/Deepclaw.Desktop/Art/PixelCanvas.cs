/*
 * Rasterises shapes in software into one premultiplied pixel buffer. The shape methods all end in
 * Fill, which samples a distance function at pixel centres, turns it into coverage and hands the
 * painted colour to Blend. Calls composite in order, so later shapes cover earlier ones. Stamp
 * lays a whole other canvas over this one, and ToRgba undoes the premultiplication to export
 * bytes.
 */
using System.Numerics;
using Deepclaw.Engine.Rendering;

namespace Deepclaw.Desktop.Art;

/// <summary>
/// A picture painted from shapes with soft (anti-aliased) edges: each shape is a signed distance
/// function, and a pixel is covered by how far its centre lies inside. Coordinates are pixels, y down.
/// Colours are kept premultiplied so layered translucent shapes blend correctly.
/// </summary>
public sealed class PixelCanvas
{
    /// <summary>
    /// Row by row, indexed y * Width + x. X, Y and Z hold red, green and blue already multiplied by
    /// the alpha in W; a new canvas is all zeros, so fully transparent.
    /// </summary>
    private readonly Vector4[] pixels;

    public PixelCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints where <paramref name="distance"/> is negative, with a colour that may vary over the picture.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> paint, float minX, float minY, float maxX, float maxY)
    {
        ArgumentNullException.ThrowIfNull(distance);
        ArgumentNullException.ThrowIfNull(paint);
        // The box is widened by a pixel because the soft edge reaches half a pixel beyond the
        // outline, then cut to the canvas so Blend stays inside the buffer. A minX of 10.4 starts
        // at column 9. A box smaller than the shape crops it; one wholly off the canvas leaves the
        // loops empty.
        var x0 = Math.Max(0, (int)MathF.Floor(minX) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX) + 1);
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY) + 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Turns distance into a one-pixel ramp: -0.5 or less is full cover, 0 is half, 0.2
                // gives 0.3, and 0.5 or more is none. This holds only while distances are measured
                // in pixels.
                var coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (coverage <= 0f) continue;
                Blend(x, y, paint(p), coverage);
            }
        }
    }

    public void Fill(Func<Vector2, float> distance, Color color, float minX, float minY, float maxX, float maxY) =>
        Fill(distance, _ => color, minX, minY, maxX, maxY);

    /// <summary>Paints the whole picture where the distance is negative.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> paint) => Fill(distance, paint, 0, 0, Width, Height);

    public void Fill(Func<Vector2, float> distance, Color color) => Fill(distance, _ => color, 0, 0, Width, Height);

    /// <summary>A shape with a dark edge of <paramref name="width"/> pixels around it.</summary>
    public void Outlined(Func<Vector2, float> distance, Func<Vector2, Color> paint, Color outline, float width, float minX, float minY, float maxX, float maxY)
    {
        ArgumentNullException.ThrowIfNull(distance);
        // Subtracting width grows the shape outward. The grown shape is filled whole, not as a
        // hollow band, and the face then goes over its middle, so a translucent face lets the
        // outline colour show through.
        Fill(p => distance(p) - width, outline, minX - width, minY - width, maxX + width, maxY + width);
        Fill(distance, paint, minX, minY, maxX, maxY);
    }

    public void Outlined(Func<Vector2, float> distance, Color color, Color outline, float width, float minX, float minY, float maxX, float maxY) =>
        Outlined(distance, _ => color, outline, width, minX, minY, maxX, maxY);

    public void Circle(float cx, float cy, float radius, Color color) =>
        Fill(p => Shapes.Circle(p, new Vector2(cx, cy), radius), color, cx - radius, cy - radius, cx + radius, cy + radius);

    public void Circle(float cx, float cy, float radius, Func<Vector2, Color> paint) =>
        Fill(p => Shapes.Circle(p, new Vector2(cx, cy), radius), paint, cx - radius, cy - radius, cx + radius, cy + radius);

    public void Ellipse(float cx, float cy, float rx, float ry, Color color) =>
        Fill(p => Shapes.Ellipse(p, new Vector2(cx, cy), new Vector2(rx, ry)), color, cx - rx, cy - ry, cx + rx, cy + ry);

    public void Ring(float cx, float cy, float radius, float thickness, Color color)
    {
        var outer = radius + thickness / 2;
        // The absolute value measures distance from the circle's line on both sides, so the band
        // straddles the radius: radius 20 with thickness 4 covers 18 to 22.
        Fill(p => MathF.Abs(Shapes.Circle(p, new Vector2(cx, cy), radius)) - thickness / 2, color, cx - outer, cy - outer, cx + outer, cy + outer);
    }

    public void RoundRect(float x, float y, float w, float h, float radius, Color color) =>
        Fill(p => Shapes.RoundRect(p, x, y, w, h, radius), color, x, y, x + w, y + h);

    public void RoundRect(float x, float y, float w, float h, float radius, Func<Vector2, Color> paint) =>
        Fill(p => Shapes.RoundRect(p, x, y, w, h, radius), paint, x, y, x + w, y + h);

    /// <summary>A line with round ends.</summary>
    public void Line(float x1, float y1, float x2, float y2, float width, Color color)
    {
        // A segment has no width of its own; taking half the width off its distance fattens it
        // into a capsule, which is where the round ends come from and why the box grows by r.
        var r = width / 2;
        Fill(p => Shapes.Segment(p, new Vector2(x1, y1), new Vector2(x2, y2)) - r, color,
            MathF.Min(x1, x2) - r, MathF.Min(y1, y2) - r, MathF.Max(x1, x2) + r, MathF.Max(y1, y2) + r);
    }

    /// <summary>A part of a circle's outline, from one angle to another (degrees, 0 = right, clockwise on screen).</summary>
    public void Arc(float cx, float cy, float radius, float fromDegrees, float toDegrees, float width, Color color)
    {
        // The curve is approximated by 16 straight pieces; from -50 to 50 degrees each spans 6.25.
        // Their round ends close the joints, but they also overlap there, so a translucent colour
        // builds up at the joints.
        const int Steps = 16;
        for (var i = 0; i < Steps; i++)
        {
            var a0 = float.DegreesToRadians(fromDegrees + (toDegrees - fromDegrees) * i / Steps);
            var a1 = float.DegreesToRadians(fromDegrees + (toDegrees - fromDegrees) * (i + 1) / Steps);
            Line(cx + radius * MathF.Cos(a0), cy + radius * MathF.Sin(a0), cx + radius * MathF.Cos(a1), cy + radius * MathF.Sin(a1), width, color);
        }
    }

    public void Polygon(Vector2[] points, Color color)
    {
        ArgumentNullException.ThrowIfNull(points);
        Polygon(points, _ => color);
    }

    public void Polygon(Vector2[] points, Func<Vector2, Color> paint)
    {
        ArgumentNullException.ThrowIfNull(points);
        // Seeds the bounding box, so at least one point is required; an empty array throws here.
        var min = points[0];
        var max = points[0];
        foreach (var q in points)
        {
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        Fill(p => Shapes.Polygon(p, points), paint, min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Paints another picture over this one, scaled to <paramref name="size"/> pixels wide at (x, y).</summary>
    public void Stamp(PixelCanvas source, float x, float y, float size)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Source pixels per target pixel: a 256-wide source stamped at size 64 gives 4, so each
        // target pixel averages a 4 by 4 block. Height follows the source's proportions. The size
        // must be above zero.
        var scale = source.Width / size;
        var height = source.Height / scale;
        for (var py = Math.Max(0, (int)y); py < Math.Min(Height, (int)MathF.Ceiling(y + height)); py++)
        {
            for (var px = Math.Max(0, (int)x); px < Math.Min(Width, (int)MathF.Ceiling(x + size)); px++)
            {
                // The average of the source pixels this pixel covers, so shrunken stamps stay smooth.
                var sx0 = Math.Clamp((int)((px - x) * scale), 0, source.Width - 1);
                var sy0 = Math.Clamp((int)((py - y) * scale), 0, source.Height - 1);
                // The end is kept at least one past the start, so an enlarged stamp, where several
                // target pixels share a source pixel, still reads one sample and the division
                // below never meets zero.
                var sx1 = Math.Clamp((int)((px + 1 - x) * scale), sx0 + 1, source.Width);
                var sy1 = Math.Clamp((int)((py + 1 - y) * scale), sy0 + 1, source.Height);
                var sum = Vector4.Zero;
                for (var sy = sy0; sy < sy1; sy++)
                    for (var sx = sx0; sx < sx1; sx++) sum += source.pixels[sy * source.Width + sx];
                // Averaging premultiplied values weights each colour by its alpha, so transparent
                // neighbours do not darken the edges of the stamp.
                var v = sum / ((sx1 - sx0) * (sy1 - sy0));
                ref var dst = ref pixels[py * Width + px];
                dst = v + dst * (1 - v.W);
            }
        }
    }

    /// <summary>The picture as 8-bit RGBA rows, top row first.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var v = pixels[i];
            var a = Math.Clamp(v.W, 0f, 1f);
            // Fully transparent pixels keep zero bytes, which also avoids dividing by zero alpha.
            if (a > 0)
            {
                // Dividing by alpha recovers the straight colour: a stored 0.25 at alpha 0.5 is
                // 0.5, written as 128.
                bytes[i * 4] = ToByte(v.X / a);
                bytes[i * 4 + 1] = ToByte(v.Y / a);
                bytes[i * 4 + 2] = ToByte(v.Z / a);
            }
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    private void Blend(int x, int y, Color color, float coverage)
    {
        var a = color.A * coverage;
        ref var dst = ref pixels[y * Width + x];
        var src = new Vector4(color.R * a, color.G * a, color.B * a, a);
        // Source-over in premultiplied form: the new colour is added and what lay beneath keeps
        // the share 1 - a. Coverage has already been folded into a, so a half-covered opaque pixel
        // keeps half its background.
        dst = src + dst * (1 - a);
    }

    /// <summary>
    /// Clamped before the cast, so a value slightly above 1 becomes 255 and does not wrap.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
