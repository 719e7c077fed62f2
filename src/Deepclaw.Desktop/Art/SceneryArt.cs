/*
 * Paints scenery and collectable pictures onto a canvas the caller supplies, layering from back to
 * front. Shaft, Floor and Coin measure themselves from the canvas, while Cloud and GiftBox use
 * fixed pixel positions and need a canvas large enough for them. Shaft calls Wall and Lamp for its
 * sides and repeats edge-crossing details a picture height away so that it tiles vertically.
 * Scattered details come from fixed seeds, so repainting at the same size gives the same layout.
 */
using System.Numerics;
using Deepclaw.Engine.Rendering;

namespace Deepclaw.Desktop.Art;

/// <summary>The shaft, its floor, clouds and the collectable pictures of the menus.</summary>
public static class SceneryArt
{
    /// <summary>
    /// The night shaft, seamless top to bottom: brick walls at both sides (the shaft spans about 80% of the
    /// view), a deep-blue middle with faint beams, stars and wall lamps.
    /// </summary>
    public static void Shaft(PixelCanvas c)
    {
        float w = c.Width, h = c.Height;
        var wall = w * 0.11f;
        // A constant -1 counts as inside everywhere, so this covers the whole canvas. The mix is 1
        // at the middle column and falls to 0 at both sides, which makes the centre lightest.
        c.Fill(_ => -1, p => Palette.Mix(Palette.Shaft, Palette.ShaftLight, 1 - MathF.Abs(p.X / w - 0.5f) * 2));
        // This beam and the narrower one below overlap, so the middle tenth of the width receives
        // both faint layers and looks brightest.
        c.Fill(p => MathF.Abs(p.X - w * 0.5f) - w * 0.12f, Palette.White.WithAlpha(0.025f));
        c.Fill(p => MathF.Abs(p.X - w * 0.5f) - w * 0.05f, Palette.White.WithAlpha(0.025f));
        // Position, size and alpha are drawn from one sequence, so adding, removing or reordering
        // a NextDouble call moves the stars that follow.
        var random = new Random(7);
        for (var i = 0; i < 70; i++)
        {
            var x = wall + 8 + (float)random.NextDouble() * (w - 2 * wall - 16);
            var y = (float)random.NextDouble() * h;
            var r = 1.2f + (float)random.NextDouble() * 2.4f;
            var a = 0.25f + (float)random.NextDouble() * 0.5f;
            // The copies a full height above and below wrap a star across the seam: one at y = 1
            // with radius 3 is cut at the top, and its copy at h + 1 paints the missing part at
            // the bottom.
            foreach (var dy in new[] { -h, 0, h }) c.Circle(x, y + dy, r, Palette.Mist.WithAlpha(a));
        }
        for (var i = 0; i < 4; i++)
        {
            var y = h * (i + 0.5f) / 4;
            // The remainder wraps the 97-pixel steps into the space between the walls, leaving 40
            // pixels free at each side. The extra 60 can push the last sparkle past the bottom,
            // where the copies bring it back at the top.
            foreach (var dy in new[] { -h, 0, h }) CharacterArt.Sparkle(c, wall + 40 + (i * 97) % (w - 2 * wall - 80), y + dy + 60, 9, Palette.White.WithAlpha(0.8f));
        }
        // Walls go over the sky details, and the lamps come last so that their glow falls on the
        // bricks.
        Wall(c, 0, wall, h);
        Wall(c, w - wall, wall, h);
        for (var i = 0; i < 2; i++)
        {
            // Left lamps sit at 1/4 and 3/4 of the height, right ones a quarter lower. For h =
            // 1024 that is 256 and 768 against 512 and 1024; the one at 1024 lies on the seam and
            // is completed by its copy at 0.
            var y = h * (i * 2 + 1) / 4;
            // Each lamp also a picture's height above and below, so glows cut by an edge continue across it.
            foreach (var dy in new[] { -h, 0, h })
            {
                Lamp(c, wall, y + dy, 1);
                Lamp(c, w - wall, y + h / 4 + dy, -1);
            }
        }
    }

    private static void Wall(PixelCanvas c, float x, float width, float h)
    {
        const float BrickH = 32;
        // The slab runs 10 pixels past top and bottom so no softened edge appears at the seam.
        c.Fill(p => Shapes.RoundRect(p, x, -10, width, h + 20, 0), Palette.Wall, x, 0, x + width, h);
        // Only whole rows are laid. A height that is a multiple of 64 gives an even number of
        // rows, which keeps the staggering intact where the picture repeats.
        var rows = (int)(h / BrickH);
        for (var row = 0; row < rows; row++)
        {
            // Odd rows shift by half a 48-pixel brick. Starting one brick early fills the left
            // edge with a partial brick.
            var shift = row % 2 == 0 ? 0 : 24f;
            for (var bx = x - 48 + shift; bx < x + width; bx += 48)
            {
                var left = MathF.Max(bx + 3, x + 3);
                var right = MathF.Min(bx + 45, x + width - 3);
                // Bricks are cut to the wall less a 3-pixel joint; slivers under 6 pixels are left
                // out.
                if (right - left < 6) continue;
                var top = row * BrickH + 3;
                // Varies the bricks without random numbers. The remainder keeps the sign of its
                // left side, so it can also lighten: row 1 with bx = -24 gives -17 % 3 = -2, and
                // the mix becomes 0.3 - 0.16 = 0.14.
                var shade = ((row * 7 + (int)bx) % 3) * 0.08f;
                c.RoundRect(left, top, right - left, BrickH - 6, 5, Palette.Mix(Palette.WallLight, Palette.Wall, 0.3f + shade));
            }
        }
        // Inner edge light, on the side that faces the shaft.
        var inner = x < c.Width / 2f ? x + width : x;
        c.Fill(p => MathF.Abs(p.X - inner) - 3, Palette.Sky.WithAlpha(0.35f), inner - 4, 0, inner + 4, h);
    }

    /// <summary>
    /// A caged lantern on a bracket, with a cool white light: upright and blue-white, so it never reads as one
    /// of the round gold coins the run pays out.
    /// </summary>
    private static void Lamp(PixelCanvas c, float wallEdge, float y, int side)
    {
        // Side is 1 on the left wall and -1 on the right, so the lantern hangs 22 pixels into the
        // shaft either way.
        var x = wallEdge + side * 22;
        c.Circle(x, y, 48, Gradient.Radial(x, y, 48, Palette.Sky.WithAlpha(0.3f), Palette.Sky.WithAlpha(0)));
        c.Line(wallEdge - side * 2, y + 14, x, y + 14, 6, Palette.SteelDark);
        c.Outlined(p => Shapes.RoundRect(p, x - 9, y - 16, 18, 30, 6), Gradient.Vertical(y - 16, Palette.White, y + 14, Palette.Mix(Palette.Mist, Palette.Sky, 0.5f)), Palette.Ink, 3, x - 9, y - 16, x + 9, y + 14);
        c.Line(x - 9, y - 1, x + 9, y - 1, 3, Palette.SteelDark);
        c.Line(x, y - 16, x, y + 14, 3, Palette.SteelDark);
        // The cap comes after the bars because it hides the top of the upright one, which starts
        // at y - 16 while the cap reaches down to y - 15.
        c.Outlined(p => Shapes.RoundRect(p, x - 12, y - 22, 24, 7, 3), Palette.SteelDark, Palette.Ink, 3, x - 12, y - 22, x + 12, y - 15);
    }

    /// <summary>The floor at the bottom of the shaft: dark rock under a glowing danger edge.</summary>
    public static void Floor(PixelCanvas c)
    {
        float w = c.Width, h = c.Height;
        // The distance is -1 everywhere, so the box alone limits the rock. Above it the canvas
        // stays clear except for the edge and glow painted below.
        c.Fill(p => -1, Gradient.Vertical(30, Color.FromHex("#3A2A6E"), h, Color.FromHex("#150F33")), 0, 30, w, h);
        var random = new Random(3);
        for (var i = 0; i < 26; i++)
        {
            var x = (float)random.NextDouble() * w;
            var y = 60 + (float)random.NextDouble() * (h - 70);
            c.Ellipse(x, y, 18 + (float)random.NextDouble() * 30, 8 + (float)random.NextDouble() * 10, Color.FromHex("#4B3A8A").WithAlpha(0.7f));
        }
        c.Fill(p => MathF.Abs(p.Y - 34) - 8, Palette.Red, 0, 20, w, 48);
        for (var x = 0f; x < w; x += 64)
        {
            // Slanted stripes 32 wide at steps of 64, so gold and red alternate evenly. They fill
            // the red band's height, 26 to 42.
            Vector2[] stripe = [new(x, 26), new(x + 32, 26), new(x + 16, 42), new(x - 16, 42)];
            c.Polygon(stripe, Palette.Gold);
        }
        // The two dark rails cover 18 to 26 and 42 to 50, so they meet the stripes' ends and must
        // be painted after them.
        c.Fill(p => MathF.Abs(p.Y - 22) - 4, Palette.Ink, 0, 16, w, 28);
        c.Fill(p => MathF.Abs(p.Y - 46) - 4, Palette.Ink, 0, 40, w, 52);
        // The glow peaks at y = 12 with alpha 0.5 and fades to nothing 10 pixels away; at y = 17
        // it is 0.25.
        c.Fill(p => MathF.Abs(p.Y - 12) - 10, p => Palette.Red.WithAlpha(0.5f * (1 - MathF.Abs(p.Y - 12) / 10)), 0, 0, w, 24);
    }

    /// <summary>A soft night cloud.</summary>
    public static void Cloud(PixelCanvas c)
    {
        Func<Vector2, float> shape = p =>
        {
            // The parts are merged into one distance before filling. Filled one by one, the
            // translucent colour would build up wherever they overlap.
            var d = Shapes.RoundRect(p, 40, 120, 432, 96, 48);
            d = Shapes.Union(d, Shapes.Circle(p, new Vector2(160, 118), 72));
            d = Shapes.Union(d, Shapes.Circle(p, new Vector2(280, 96), 88));
            d = Shapes.Union(d, Shapes.Circle(p, new Vector2(390, 130), 60));
            return d;
        };
        c.Fill(shape, Gradient.Vertical(8, Palette.White.WithAlpha(0.95f), 216, Palette.Mix(Palette.Mist, Palette.Sky, 0.35f).WithAlpha(0.9f)), 0, 0, c.Width, c.Height);
        c.Ellipse(250, 70, 60, 16, Palette.White.WithAlpha(0.6f));
    }

    /// <summary>A gold coin with a star.</summary>
    public static void Coin(PixelCanvas c)
    {
        // Six pixels of margin hold the 5-pixel outline and its soft edge.
        var r = c.Width / 2f - 6;
        var m = c.Width / 2f;
        c.Outlined(p => Shapes.Circle(p, new Vector2(m, m), r), Gradient.Vertical(0, Palette.Gold, c.Height, Palette.GoldDeep), Palette.GoldDark, 5, m - r, m - r, m + r, m + r);
        c.Ring(m, m, r * 0.72f, r * 0.1f, Palette.GoldDark.WithAlpha(0.55f));
        var s = r * 0.5f;
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = float.DegreesToRadians(-90 + i * 36);
            // Tips and notches alternate every 36 degrees, starting straight up. On a 256-wide
            // canvas r is 122, so tips lie 61 from the centre and notches 27.45.
            var radius = i % 2 == 0 ? s : s * 0.45f;
            points[i] = new Vector2(m + radius * MathF.Cos(a), m + radius * MathF.Sin(a));
        }
        c.Polygon(points, Palette.White.WithAlpha(0.85f));
        c.Ellipse(m - r * 0.45f, m - r * 0.55f, r * 0.22f, r * 0.12f, Palette.White.WithAlpha(0.7f));
    }

    /// <summary>A wrapped gift with a ribbon and bow.</summary>
    public static void GiftBox(PixelCanvas c)
    {
        c.Outlined(p => Shapes.RoundRect(p, 40, 110, 176, 128, 14), Gradient.Vertical(110, Palette.Pink, 238, Color.FromHex("#D93D86")), Palette.Ink, 6, 40, 110, 216, 238);
        // The lid overlaps the box by 18 pixels and hides its top edge, so it follows the box; the
        // ribbon then crosses both.
        c.Outlined(p => Shapes.RoundRect(p, 28, 84, 200, 44, 12), Gradient.Vertical(84, Color.FromHex("#FF9CCB"), 128, Palette.Pink), Palette.Ink, 6, 28, 84, 228, 128);
        c.RoundRect(112, 84, 32, 154, 4, Palette.Gold);
        c.RoundRect(40, 92, 176, 8, 4, Palette.White.WithAlpha(0.35f));
        c.Outlined(p => Shapes.Ellipse(p, new Vector2(96, 62), new Vector2(36, 22)), Palette.Gold, Palette.Ink, 5, 60, 40, 132, 84);
        c.Outlined(p => Shapes.Ellipse(p, new Vector2(160, 62), new Vector2(36, 22)), Palette.Gold, Palette.Ink, 5, 124, 40, 196, 84);
        // The knot goes last because it covers the place where the two loops overlap, x = 124 to
        // 132.
        c.Outlined(p => Shapes.Circle(p, new Vector2(128, 78), 16), Palette.GoldDeep, Palette.Ink, 5, 112, 62, 144, 94);
        CharacterArt.Sparkle(c, 214, 40, 18, Palette.White);
    }
}
