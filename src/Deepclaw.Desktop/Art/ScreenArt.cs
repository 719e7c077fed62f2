/*
 * Paints the menu, HUD and how-to pictures. Simple symbols size themselves from the canvas width,
 * so one method can fill a canvas alone, or be shrunk by Inset and passed to Badge as the symbol
 * on its face. ClawMachine and Manual build scenes by painting characters on scratch canvases and
 * stamping them at the wanted size. Dimmer and Backdrop cover the whole canvas with a translucent
 * night colour. Layout is by paint order, so moving a call changes what is in front.
 */
using System.Numerics;
using Deepclaw.Engine.Rendering;

namespace Deepclaw.Desktop.Art;

/// <summary>
/// Pictures of the menus: round badge buttons with symbols, the HUD icons, the claw machine on the menu,
/// the how-to pictures and the screen shades. Badges carry their own colour, so they read on light panels
/// and on the dark shaft alike.
/// </summary>
public static class ScreenArt
{
    /// <summary>A round candy badge; the symbol is painted over it.</summary>
    public static void Badge(PixelCanvas c, Color face, Action<PixelCanvas> symbol)
    {
        ArgumentNullException.ThrowIfNull(symbol);
        var m = c.Width / 2f;
        // A darker disc set 5 pixels lower; the face painted next hides all but its lower rim,
        // which gives the badge its thickness.
        c.Circle(m, m + 5, m - 4, Palette.Mix(face, Palette.Ink, 0.45f));
        c.Outlined(p => Shapes.Circle(p, new Vector2(m, m), m - 10), Gradient.Vertical(0, Palette.Mix(face, Palette.White, 0.35f), c.Height, face), Palette.Ink, 5, 10, 10, c.Width - 10, c.Height - 10);
        c.Ellipse(m, m * 0.45f, m * 0.55f, m * 0.16f, Palette.White.WithAlpha(0.35f));
        // The symbol runs last, over face and highlight, on the same canvas, so it must leave the
        // rim free itself or be wrapped in Inset.
        symbol(c);
    }

    /// <summary>A full-size symbol painted smaller, centred, so it sits inside a badge's rim.</summary>
    public static void Inset(PixelCanvas c, Action<PixelCanvas> symbol, float fraction)
    {
        ArgumentNullException.ThrowIfNull(symbol);
        // Symbols measure themselves from the canvas they receive, so shrinking one means painting
        // it at full size on a clear scratch canvas and scaling the result down.
        var picture = new PixelCanvas(c.Width, c.Height);
        symbol(picture);
        var size = c.Width * fraction;
        // Equal margins centre it: width 128 with fraction 0.5 gives size 64 at offset 32. The
        // vertical offset centres a square picture, since Stamp keeps proportions.
        c.Stamp(picture, (c.Width - size) / 2, (c.Height - size) / 2, size);
    }

    public static void Gear(PixelCanvas c)
    {
        var m = c.Width / 2f;
        c.Fill(p =>
        {
            var d = p - new Vector2(m, m);
            var angle = MathF.Atan2(d.Y, d.X);
            // The rim radius depends on the angle: the cosine of eight times the angle rises above
            // 0.3 eight times per turn, giving eight teeth out to 0.5 m with gaps at 0.4 m.
            var teeth = MathF.Cos(angle * 8) > 0.3f ? m * 0.5f : m * 0.4f;
            // Cuts the axle hole out of the shape, so the badge's face shows through it; painting
            // a disc there would need to know that colour.
            return Shapes.Subtract(d.Length() - teeth, Shapes.Circle(p, new Vector2(m, m), m * 0.17f));
        }, Palette.White);
    }

    public static void PauseBars(PixelCanvas c)
    {
        var m = c.Width / 2f;
        // The bars mirror each other about the centre, from 0.12 m to 0.36 m on either side, which
        // leaves a gap as wide as one bar.
        c.RoundRect(m - m * 0.36f, m - m * 0.4f, m * 0.24f, m * 0.8f, 6, Palette.White);
        c.RoundRect(m + m * 0.12f, m - m * 0.4f, m * 0.24f, m * 0.8f, 6, Palette.White);
    }

    public static void Speaker(PixelCanvas c, bool on)
    {
        // The coordinates below are laid out for a 128-pixel canvas; k scales them, so 256 doubles
        // each one.
        var k = c.Width / 128f;
        c.RoundRect(30 * k, 52 * k, 20 * k, 26 * k, 4 * k, Palette.White);
        Vector2[] cone = [new(46 * k, 52 * k), new(70 * k, 32 * k), new(70 * k, 96 * k), new(46 * k, 78 * k)];
        c.Polygon(cone, Palette.White);
        if (on)
        {
            // Angle 0 points right, so -50 to 50 opens both waves away from the cone. The muted
            // cross below takes the same space.
            c.Arc(72 * k, 64 * k, 14 * k, -50, 50, 7 * k, Palette.White);
            c.Arc(72 * k, 64 * k, 26 * k, -50, 50, 7 * k, Palette.White);
        }
        else
        {
            c.Line(82 * k, 50 * k, 102 * k, 78 * k, 8 * k, Palette.White);
            c.Line(102 * k, 50 * k, 82 * k, 78 * k, 8 * k, Palette.White);
        }
    }

    /// <summary>An orange impact star: one smash.</summary>
    public static void SmashIcon(PixelCanvas c)
    {
        var m = c.Width / 2f;
        var points = new Vector2[16];
        for (var i = 0; i < points.Length; i++)
        {
            var a = float.DegreesToRadians(i * 22.5f - 90);
            // Sixteen points alternate between tip and notch, making eight spikes. The tips stop
            // at 0.92 m: on a 128-wide canvas that leaves 5.12 pixels, just enough for the 5-pixel
            // outline.
            var r = i % 2 == 0 ? m * 0.92f : m * 0.5f;
            points[i] = new Vector2(m + r * MathF.Cos(a), m + r * MathF.Sin(a));
        }
        c.Outlined(p => Shapes.Polygon(p, points), Gradient.Vertical(0, Palette.Gold, c.Height, Palette.Orange), Palette.Ink, 5, 0, 0, c.Width, c.Height);
        c.Circle(m, m, m * 0.28f, Palette.White);
    }

    /// <summary>A blue arrow diving past depth marks.</summary>
    public static void DepthIcon(PixelCanvas c)
    {
        var w = c.Width;
        // The marks alternate long and short like a ruler. Heights are also taken from the width,
        // so the icon expects a square canvas.
        for (var i = 0; i < 4; i++) c.RoundRect(w * 0.08f, w * (0.14f + i * 0.22f), w * (i % 2 == 0 ? 0.26f : 0.18f), w * 0.07f, 4, Palette.Mist);
        Vector2[] arrow = [new(w * 0.5f, w * 0.06f), new(w * 0.72f, w * 0.06f), new(w * 0.72f, w * 0.52f), new(w * 0.92f, w * 0.52f), new(w * 0.61f, w * 0.94f), new(w * 0.3f, w * 0.52f), new(w * 0.5f, w * 0.52f)];
        c.Outlined(p => Shapes.Polygon(p, arrow), Gradient.Vertical(0, Palette.Sky, w, Palette.Blue), Palette.Ink, 5, 0, 0, w, w);
    }

    /// <summary>A wireless mark struck through: no connection.</summary>
    public static void NoConnection(PixelCanvas c)
    {
        var m = c.Width / 2f;
        // With y down, 225 to 315 degrees is the quarter facing up. The three waves share a centre
        // low in the picture, at radii 0.35, 0.65 and 0.95 m.
        for (var i = 0; i < 3; i++) c.Arc(m, m * 1.35f, m * (0.35f + i * 0.3f), 225, 315, m * 0.12f, Palette.Mist);
        c.Circle(m, m * 1.35f, m * 0.1f, Palette.Mist);
        // The wider dark line goes first, so 0.035 m of it stays visible on each side of the red
        // one and separates it from the waves.
        c.Line(m * 0.3f, m * 0.3f, m * 1.7f, m * 1.7f, m * 0.16f, Palette.Ink);
        c.Line(m * 0.3f, m * 0.3f, m * 1.7f, m * 1.7f, m * 0.09f, Palette.Red);
    }

    /// <summary>The arcade claw machine on the menu: a cabinet with lights, glass, a claw and a heap of ghosts.</summary>
    public static void ClawMachine(PixelCanvas c)
    {
        float w = c.Width, h = c.Height;
        c.Outlined(p => Shapes.RoundRect(p, w * 0.12f, h * 0.06f, w * 0.76f, h * 0.9f, 40), Gradient.Vertical(0, Palette.Purple, h, Color.FromHex("#4B2A9E")), Palette.Ink, 8, w * 0.12f, h * 0.06f, w * 0.88f, h * 0.96f);
        c.Outlined(p => Shapes.RoundRect(p, w * 0.08f, h * 0.03f, w * 0.84f, h * 0.13f, 36), Gradient.Vertical(0, Palette.Pink, h * 0.16f, Color.FromHex("#D93D86")), Palette.Ink, 8, w * 0.08f, h * 0.03f, w * 0.92f, h * 0.16f);
        // Nine bulbs run from 0.16 to 0.16 + 8 * 0.085 = 0.84 of the width, centred on the sign.
        for (var i = 0; i < 9; i++) c.Circle(w * (0.16f + i * 0.085f), h * 0.095f, w * 0.022f, i % 2 == 0 ? Palette.Gold : Palette.White);
        // The heap, cable, claw and glare take positions from this pane, so moving it carries them
        // along, except that cable and claw stay at the canvas's middle column.
        var glass = (X: w * 0.2f, Y: h * 0.2f, W: w * 0.6f, H: h * 0.5f);
        c.Outlined(p => Shapes.RoundRect(p, glass.X, glass.Y, glass.W, glass.H, 22), Gradient.Vertical(glass.Y, Palette.ShaftLight, glass.Y + glass.H, Palette.Night), Palette.Ink, 6, glass.X, glass.Y, glass.X + glass.W, glass.Y + glass.H);
        var ghost = new PixelCanvas(256, 256);
        CharacterArt.Ghost(ghost, Palette.Sky, 1);
        var pink = new PixelCanvas(256, 256);
        CharacterArt.Ghost(pink, Palette.Pink, 0);
        var mint = new PixelCanvas(256, 256);
        CharacterArt.Ghost(mint, Palette.Mint, 2);
        var gold = new PixelCanvas(256, 256);
        CharacterArt.Special(gold);
        var claw = new PixelCanvas(256, 256);
        CharacterArt.Claw(claw);
        var s = w * 0.17f;
        // Each stamp's offset from the pane's bottom exceeds or equals its own height, so the heap
        // rests at slightly uneven levels without crossing it. Stamps overlap sideways and later
        // ones stand in front; the last starts at 0.43 w and, being 0.17 w wide, ends exactly at
        // the pane's right side.
        c.Stamp(pink, glass.X + w * 0.02f, glass.Y + glass.H - s * 1.05f, s);
        c.Stamp(gold, glass.X + w * 0.16f, glass.Y + glass.H - s * 1.2f, s * 1.05f);
        c.Stamp(mint, glass.X + w * 0.3f, glass.Y + glass.H - s * 1.0f, s);
        c.Stamp(ghost, glass.X + w * 0.43f, glass.Y + glass.H - s * 1.1f, s);
        // The cable ends at 0.3 of the pane's height and the claw starts at 0.25, so the claw,
        // stamped second, covers the cable's end.
        c.Line(w * 0.5f, glass.Y, w * 0.5f, glass.Y + glass.H * 0.3f, 6, Palette.Steel);
        c.Stamp(claw, w * 0.5f - s * 0.7f, glass.Y + glass.H * 0.25f, s * 1.4f);
        // The glare lies over ghosts and claw to put them behind the glass. Its size is in fixed
        // pixels and does not scale with the cabinet.
        c.Fill(p => Shapes.Polygon(p, [new(glass.X + 20, glass.Y + 10), new(glass.X + 70, glass.Y + 10), new(glass.X + 20, glass.Y + 120)]), Palette.White.WithAlpha(0.25f), glass.X, glass.Y, glass.X + 80, glass.Y + 130);
        c.RoundRect(w * 0.2f, h * 0.74f, w * 0.6f, h * 0.18f, 18, Color.FromHex("#2E1A6B"));
        c.Outlined(p => Shapes.Circle(p, new Vector2(w * 0.34f, h * 0.83f), w * 0.05f), Palette.Red, Palette.Ink, 5, 0, 0, w, h);
        // The stick comes before its knob, so the knob covers the upper end.
        c.Line(w * 0.5f, h * 0.86f, w * 0.55f, h * 0.78f, 10, Palette.Ink);
        c.Outlined(p => Shapes.Circle(p, new Vector2(w * 0.55f, h * 0.78f), w * 0.035f), Palette.Gold, Palette.Ink, 4, 0, 0, w, h);
        c.RoundRect(w * 0.64f, h * 0.8f, w * 0.1f, h * 0.06f, 6, Palette.Ink);
        c.RoundRect(w * 0.665f, h * 0.815f, w * 0.05f, h * 0.03f, 3, Palette.Gold);
    }

    /// <summary>The how-to pictures: each a small scene on a night tile.</summary>
    public static void Manual(PixelCanvas c, int which)
    {
        float w = c.Width, h = c.Height;
        c.RoundRect(0, 0, w, h, 30, Gradient.Vertical(0, Palette.ShaftLight, h, Palette.Night));
        // Scratch canvas for the one character or coin each case stamps.
        var piece = new PixelCanvas(256, 256);
        switch (which)
        {
            case 0:
                CharacterArt.Claw(piece);
                c.Stamp(piece, w * 0.28f, h * 0.12f, w * 0.44f);
                Chevron(c, w * 0.14f, h * 0.62f, -1);
                Chevron(c, w * 0.86f, h * 0.62f, 1);
                break;
            case 1:
                CharacterArt.Ghost(piece, Palette.Pink, 1);
                c.Stamp(piece, w * 0.1f, h * 0.3f, w * 0.46f);
                var coin = new PixelCanvas(128, 128);
                SceneryArt.Coin(coin);
                c.Stamp(coin, w * 0.58f, h * 0.22f, w * 0.3f);
                // The same coin canvas is stamped twice at different sizes, which saves painting
                // it again.
                c.Stamp(coin, w * 0.64f, h * 0.52f, w * 0.22f);
                break;
            case 2:
                CharacterArt.Bomb(piece);
                c.Stamp(piece, w * 0.25f, h * 0.14f, w * 0.5f);
                c.Line(w * 0.2f, h * 0.2f, w * 0.8f, h * 0.85f, w * 0.07f, Palette.Red);
                break;
            // Any number other than 0, 1 or 2 gets this picture of a coin beside a rising arrow.
            default:
                SceneryArt.Coin(piece);
                c.Stamp(piece, w * 0.12f, h * 0.36f, w * 0.36f);
                Vector2[] up = [new(w * 0.72f, h * 0.12f), new(w * 0.92f, h * 0.42f), new(w * 0.8f, h * 0.42f), new(w * 0.8f, h * 0.86f), new(w * 0.64f, h * 0.86f), new(w * 0.64f, h * 0.42f), new(w * 0.52f, h * 0.42f)];
                c.Outlined(p => Shapes.Polygon(p, up), Gradient.Vertical(0, Palette.Green, h, Palette.Mint), Palette.Ink, 5, 0, 0, w, h);
                break;
        }
    }

    private static void Chevron(PixelCanvas c, float x, float y, int direction)
    {
        // The sign of s turns the arrow: with 1 the arms start left of the tip and it points
        // right, with -1 it points left. The vertical spread uses the absolute value, so both look
        // alike otherwise.
        var s = c.Width * 0.08f * direction;
        c.Line(x - s, y - Math.Abs(s), x, y, 12, Palette.Gold);
        c.Line(x, y, x - s, y + Math.Abs(s), 12, Palette.Gold);
    }

    /// <summary>The shade behind dialogs: deep night, mostly opaque.</summary>
    public static void Dimmer(PixelCanvas c) => c.Fill(_ => -1, Palette.Night.WithAlpha(0.72f));

    /// <summary>The darkened shaft after a run: a night vignette, darker at the edges.</summary>
    public static void Backdrop(PixelCanvas c)
    {
        var centre = new Vector2(c.Width / 2f, c.Height / 2f);
        c.Fill(_ => -1, p =>
        {
            // Dividing by the half diagonal makes d 0 at the centre and 1 at the corners, so alpha
            // runs from 0.35 to 0.8.
            var d = Vector2.Distance(p, centre) / centre.Length();
            return Palette.Night.WithAlpha(0.35f + 0.45f * d);
        });
    }
}
