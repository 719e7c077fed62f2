using System.Numerics;

namespace Deepclaw.Desktop.Art;

/// <summary>White symbols (tinted by their image colour): ad, arrow, spinner.</summary>
public static class IconArt
{
    private static readonly Engine.Rendering.Color Icon = Palette.White;

    /// <summary>A little screen with a play mark: "watch an ad".</summary>
    public static void Ad(PixelCanvas c)
    {
        c.Fill(p => Shapes.Subtract(Shapes.RoundRect(p, 8, 22, 112, 80, 14), Shapes.RoundRect(p, 20, 34, 88, 56, 6)), Icon, 8, 22, 120, 102);
        Vector2[] play = [new(52, 44), new(82, 62), new(52, 80)];
        c.Polygon(play, Icon);
        c.RoundRect(44, 106, 40, 8, 4, Icon);
    }

    /// <summary>A chunky arrow pointing right.</summary>
    public static void Arrow(PixelCanvas c)
    {
        Vector2[] arrow = [new(10, 48), new(66, 48), new(66, 16), new(118, 64), new(66, 112), new(66, 80), new(10, 80)];
        c.Fill(p => Shapes.Polygon(p, arrow) - 4, Icon, 6, 12, 122, 116);
    }

    /// <summary>A ring with a fading tail; it turns while the game synchronises.</summary>
    public static void Spinner(PixelCanvas c)
    {
        var m = c.Width / 2f;
        c.Fill(p => MathF.Abs(Vector2.Distance(p, new Vector2(m, m)) - m * 0.7f) - m * 0.13f, p =>
        {
            var angle = MathF.Atan2(p.Y - m, p.X - m);
            var t = (angle + MathF.PI) / (2 * MathF.PI);
            return Icon.WithAlpha(t < 0.15f ? 0 : (t - 0.15f) / 0.85f);
        });
        c.Circle(m - m * 0.7f, m, m * 0.13f, Icon);
    }
}
