using System.Numerics;

namespace Deepclaw.Desktop.Art;

/// <summary>The effect pictures: collect burst, bomb burst, shock wave and the soft dot particles are made of.</summary>
public static class EffectArt
{
    /// <summary>A golden starburst with sparkles.</summary>
    public static void CollectBurst(PixelCanvas c)
    {
        var m = c.Width / 2f;
        c.Circle(m, m, m, Gradient.Radial(m, m, m, Palette.Gold.WithAlpha(0.7f), Palette.Gold.WithAlpha(0)));
        for (var i = 0; i < 12; i++)
        {
            var a = float.DegreesToRadians(i * 30);
            var inner = m * 0.3f;
            var outer = i % 2 == 0 ? m * 0.92f : m * 0.7f;
            c.Line(m + inner * MathF.Cos(a), m + inner * MathF.Sin(a), m + outer * MathF.Cos(a), m + outer * MathF.Sin(a), m * 0.07f, Palette.White.WithAlpha(0.9f));
        }
        c.Circle(m, m, m * 0.28f, Gradient.Radial(m, m, m * 0.28f, Palette.White, Palette.Gold));
        for (var i = 0; i < 5; i++)
        {
            var a = float.DegreesToRadians(i * 72 + 18);
            CharacterArt.Sparkle(c, m + m * 0.6f * MathF.Cos(a), m + m * 0.6f * MathF.Sin(a), m * 0.14f, Palette.White);
        }
    }

    /// <summary>An orange, spiky explosion with smoke.</summary>
    public static void BombBurst(PixelCanvas c)
    {
        var m = c.Width / 2f;
        var random = new Random(11);
        for (var i = 0; i < 7; i++)
        {
            var a = float.DegreesToRadians(i * 51 + 10);
            c.Circle(m + m * 0.62f * MathF.Cos(a), m + m * 0.62f * MathF.Sin(a), m * (0.22f + (float)random.NextDouble() * 0.1f), Palette.Mist.WithAlpha(0.45f));
        }
        Spikes(c, m, m * 0.95f, m * 0.55f, 14, Palette.Red);
        Spikes(c, m, m * 0.75f, m * 0.45f, 11, Palette.Orange);
        Spikes(c, m, m * 0.5f, m * 0.3f, 9, Palette.Gold);
        c.Circle(m, m, m * 0.22f, Palette.White);
    }

    private static void Spikes(PixelCanvas c, float m, float outer, float inner, int count, Engine.Rendering.Color color)
    {
        var points = new Vector2[count * 2];
        for (var i = 0; i < points.Length; i++)
        {
            var a = float.DegreesToRadians(i * 180f / count);
            var r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(m + r * MathF.Cos(a), m + r * MathF.Sin(a));
        }
        c.Polygon(points, color);
    }

    /// <summary>The shock wave when the claw is let go: a bright ring fading inwards.</summary>
    public static void ShockWave(PixelCanvas c)
    {
        var m = c.Width / 2f;
        c.Fill(p =>
        {
            var d = Vector2.Distance(p, new Vector2(m, m));
            return MathF.Abs(d - m * 0.8f) - m * 0.16f;
        }, p =>
        {
            var d = Vector2.Distance(p, new Vector2(m, m)) / m;
            var t = Math.Clamp((d - 0.64f) / 0.32f, 0, 1);
            return Palette.Mix(Palette.Sky.WithAlpha(0.05f), Palette.White.WithAlpha(0.95f), t * t);
        });
        c.Ring(m, m, m * 0.9f, m * 0.05f, Palette.White);
    }

    /// <summary>A solid round dot with a smooth edge: the number effects' strokes are made of overlapping ones.</summary>
    public static void Dot(PixelCanvas c)
    {
        var m = c.Width / 2f;
        c.Circle(m, m, m - 1, Palette.White);
    }

    /// <summary>A wide soft light (tinted by its image): lamps, shines behind prizes.</summary>
    public static void Glow(PixelCanvas c)
    {
        var m = c.Width / 2f;
        c.Circle(m, m, m, p =>
        {
            var t = Vector2.Distance(p, new Vector2(m, m)) / m;
            return Palette.White.WithAlpha(MathF.Pow(Math.Clamp(1 - t, 0, 1), 2));
        });
    }
}
