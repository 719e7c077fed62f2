using System.Numerics;
using Deepclaw.Engine.Rendering;

namespace Deepclaw.Desktop.Art;

/// <summary>The things in the shaft: the claw, the ghosts, the golden special item, the bee and the bomb.</summary>
public static class CharacterArt
{
    private const float Edge = 6f;

    /// <summary>The claw's head, the part that tilts: a hub, a red housing with a lamp, three steel fingers.</summary>
    public static void Claw(PixelCanvas c)
    {
        // Fingers first so the housing sits over their roots.
        Finger(c, new Vector2(100, 130), new Vector2(52, 188), new Vector2(84, 238));
        Finger(c, new Vector2(156, 130), new Vector2(204, 188), new Vector2(172, 238));
        c.Line(128, 140, 128, 206, 20 + Edge * 2, Palette.Ink);
        c.Line(128, 140, 128, 206, 20, Palette.SteelDark);
        c.Outlined(p => Shapes.RoundRect(p, 70, 78, 116, 70, 22), Gradient.Vertical(78, Palette.Red, 148, Palette.RedDark), Palette.Ink, Edge, 70, 78, 186, 148);
        c.RoundRect(84, 86, 88, 14, 7, Palette.White.WithAlpha(0.35f));
        c.Outlined(p => Shapes.Circle(p, new Vector2(128, 118), 15), Gradient.Radial(124, 114, 16, Palette.White, Palette.Gold), Palette.Ink, 4, 113, 103, 143, 133);
        c.Outlined(p => Shapes.Circle(p, new Vector2(128, 56), 32), Gradient.Radial(118, 46, 40, Palette.Steel, Palette.SteelDark), Palette.Ink, Edge, 96, 24, 160, 88);
        c.Circle(128, 56, 9, Palette.Ink);
        c.Circle(125, 53, 3, Palette.Steel);
        c.Line(128, 0, 128, 24, 12, Palette.Ink);
        c.Line(128, 0, 128, 24, 6, Palette.Steel);
    }

    private static void Finger(PixelCanvas c, Vector2 root, Vector2 knee, Vector2 tip)
    {
        c.Line(root.X, root.Y, knee.X, knee.Y, 22 + Edge * 2, Palette.Ink);
        c.Line(knee.X, knee.Y, tip.X, tip.Y, 18 + Edge * 2, Palette.Ink);
        c.Line(root.X, root.Y, knee.X, knee.Y, 22, Palette.Steel);
        c.Line(knee.X, knee.Y, tip.X, tip.Y, 18, Palette.SteelDark);
        c.Circle(knee.X, knee.Y, 8, Palette.Gold);
    }

    /// <summary>The cable above the claw, tiling upwards.</summary>
    public static void Cable(PixelCanvas c)
    {
        c.Fill(p => MathF.Abs(p.X - c.Width / 2f) - 7, Palette.Ink);
        c.Fill(p => MathF.Abs(p.X - c.Width / 2f) - 4, p => Palette.Mix(Palette.Steel, Palette.SteelDark, (p.Y % 16) / 16f));
    }

    /// <summary>A round white ghost with a face; the accent colours its edge and cheeks.</summary>
    public static void Ghost(PixelCanvas c, Color accent, int face)
    {
        var body = GhostBody();
        c.Outlined(body, Gradient.Vertical(40, Palette.White, 230, Palette.Mix(Palette.Mist, accent, 0.25f)), Palette.Mix(accent, Palette.Ink, 0.35f), Edge + 2, 32, 24, 224, 236);
        c.Ellipse(96, 78, 22, 12, Palette.White);
        GhostFace(c, accent, face, Palette.Ink);
    }

    /// <summary>The golden special item: a crowned golden ghost that sparkles.</summary>
    public static void Special(PixelCanvas c)
    {
        var body = GhostBody();
        c.Outlined(body, Gradient.Vertical(30, Palette.Gold, 236, Palette.GoldDeep), Palette.GoldDark, Edge + 2, 32, 24, 224, 236);
        c.Ellipse(94, 80, 24, 13, Palette.White.WithAlpha(0.7f));
        Vector2[] crown = [new(82, 46), new(88, 4), new(110, 30), new(128, 0), new(146, 30), new(168, 4), new(174, 46)];
        c.Outlined(p => Shapes.Polygon(p, crown), Gradient.Vertical(0, Palette.White, 46, Palette.Gold), Palette.GoldDark, 5, 82, 0, 174, 46);
        c.Circle(128, 30, 7, Palette.Pink);
        GhostFace(c, Palette.Orange, 0, Palette.GoldDark);
        Sparkle(c, 210, 60, 22, Palette.White);
        Sparkle(c, 44, 196, 16, Palette.White);
    }

    private static Func<Vector2, float> GhostBody() => p =>
    {
        var head = Shapes.Circle(p, new Vector2(128, 112), 88);
        var skirt = Shapes.RoundRect(p, 40, 112, 176, 96, 0);
        var d = Shapes.Union(head, skirt);
        for (var i = 0; i < 4; i++) d = Shapes.Union(d, Shapes.Circle(p, new Vector2(62 + i * 44, 208), 22));
        // Scalloped hem: bites between the bumps.
        for (var i = 0; i < 3; i++) d = Shapes.Subtract(d, Shapes.Circle(p, new Vector2(84 + i * 44, 236), 14));
        return d;
    };

    private static void GhostFace(PixelCanvas c, Color accent, int face, Color ink)
    {
        c.Ellipse(74, 150, 18, 11, accent.WithAlpha(0.55f));
        c.Ellipse(182, 150, 18, 11, accent.WithAlpha(0.55f));
        switch (face)
        {
            case 1:
                // Happy closed eyes.
                c.Arc(98, 128, 16, 200, 340, 9, ink);
                c.Arc(158, 128, 16, 200, 340, 9, ink);
                c.Arc(128, 150, 22, 20, 160, 9, ink);
                c.Ellipse(128, 176, 10, 8, Palette.Pink);
                break;
            case 2:
                // Surprised.
                Eye(c, 98, 118, 14, 20, ink);
                Eye(c, 158, 118, 14, 20, ink);
                c.Ellipse(128, 166, 12, 15, ink);
                c.Ellipse(128, 170, 7, 8, Palette.Red);
                break;
            default:
                Eye(c, 98, 120, 13, 18, ink);
                Eye(c, 158, 120, 13, 18, ink);
                c.Arc(128, 146, 24, 25, 155, 9, ink);
                break;
        }
    }

    private static void Eye(PixelCanvas c, float x, float y, float rx, float ry, Color ink)
    {
        c.Ellipse(x, y, rx, ry, ink);
        c.Circle(x - rx * 0.3f, y - ry * 0.4f, rx * 0.38f, Palette.White);
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static void Sparkle(PixelCanvas c, float x, float y, float r, Color color)
    {
        var w = r * 0.28f;
        Vector2[] star = [new(x, y - r), new(x + w, y - w), new(x + r, y), new(x + w, y + w), new(x, y + r), new(x - w, y + w), new(x - r, y), new(x - w, y - w)];
        c.Polygon(star, color);
    }

    /// <summary>
    /// A round, friendly bee flying to the right: soft gold and brown stripes, a smile and rosy cheeks like the
    /// ghosts', no sting, and a light glow behind it, so it reads as a prize to smash rather than a danger.
    /// </summary>
    public static void Bee(PixelCanvas c)
    {
        c.Fill(p => Shapes.Ellipse(p, new Vector2(150, 112), new Vector2(100, 78)), Gradient.Radial(150, 112, 100, Palette.White.WithAlpha(0.4f), Palette.White.WithAlpha(0f)), 50, 34, 250, 190);
        var brown = Color.FromHex("#7A4A24");
        var wingEdge = Palette.Mix(Palette.Sky, Palette.Ink, 0.35f);
        c.Outlined(p => Shapes.Ellipse(p, new Vector2(92, 52), new Vector2(34, 44)), Palette.White.WithAlpha(0.92f), wingEdge, 4, 58, 8, 126, 96);
        c.Outlined(p => Shapes.Ellipse(p, new Vector2(130, 48), new Vector2(30, 40)), Palette.White.WithAlpha(0.92f), wingEdge, 4, 100, 8, 160, 88);
        Func<Vector2, float> body = p => Shapes.Ellipse(p, new Vector2(112, 128), new Vector2(86, 54));
        c.Outlined(body, p => (int)((p.X + 6) / 34) % 2 == 0 ? Palette.Gold : brown, Palette.Mix(brown, Palette.Ink, 0.4f), Edge, 26, 74, 198, 182);
        c.Ellipse(110, 96, 44, 11, Palette.White.WithAlpha(0.55f));
        c.Outlined(p => Shapes.Circle(p, new Vector2(196, 118), 38), Gradient.Vertical(80, Color.FromHex("#FFE680"), 156, Palette.Gold), Palette.Mix(brown, Palette.Ink, 0.4f), Edge, 158, 80, 234, 156);
        Eye(c, 206, 108, 9, 12, Palette.Ink);
        c.Ellipse(216, 130, 10, 6, Palette.Pink.WithAlpha(0.7f));
        c.Arc(200, 122, 13, 30, 150, 5, Palette.Ink);
        c.Line(196, 82, 212, 52, 5, brown);
        c.Circle(213, 50, 8, Palette.Pink);
        Sparkle(c, 40, 60, 16, Palette.White);
    }

    /// <summary>
    /// A round bomb with a lit fuse, falling: a red glow and a bright red-orange rim around the dark body and a
    /// red spark on the fuse, so the only hazard in the shaft stands out from the blue at a glance.
    /// </summary>
    public static void Bomb(PixelCanvas c)
    {
        c.Circle(96, 138, 86, Gradient.Radial(96, 138, 86, Palette.Red.WithAlpha(0.55f), Palette.Red.WithAlpha(0f)));
        c.Outlined(p => Shapes.Circle(p, new Vector2(96, 138), 70), Gradient.Radial(70, 110, 110, Palette.Mix(Palette.Purple, Palette.Ink, 0.3f), Palette.Ink), Color.FromHex("#05040F"), 3, 26, 68, 166, 208);
        c.Fill(p => MathF.Abs(Shapes.Circle(p, new Vector2(96, 138), 66)) - 5, p => Palette.Mix(Color.FromHex("#FFB347"), Palette.Red, (p.Y - 68) / 140), 24, 66, 168, 210);
        c.Ellipse(66, 106, 20, 12, Palette.White.WithAlpha(0.55f));
        c.Outlined(p => Shapes.RoundRect(p, 74, 56, 44, 24, 6), Gradient.Vertical(56, Palette.Steel, 80, Palette.SteelDark), Palette.Ink, 4, 74, 56, 118, 80);
        c.Arc(122, 54, 26, 180, 270, 6, Color.FromHex("#8A6A4A"));
        c.Circle(122, 28, 26, Gradient.Radial(122, 28, 26, Palette.Red.WithAlpha(0.9f), Palette.Red.WithAlpha(0f)));
        Sparkle(c, 122, 28, 26, Color.FromHex("#FF2A2A"));
        Sparkle(c, 122, 28, 14, Palette.Orange);
        c.Circle(122, 28, 5, Palette.White);
        // A danger mark so it reads at a glance.
        Vector2[] mark = [new(96, 112), new(122, 160), new(70, 160)];
        c.Outlined(p => Shapes.Polygon(p, mark), Palette.Red, Palette.Ink, 3, 70, 112, 122, 160);
        c.RoundRect(93, 124, 6, 20, 3, Palette.White);
        c.Circle(96, 152, 3.5f, Palette.White);
    }
}
