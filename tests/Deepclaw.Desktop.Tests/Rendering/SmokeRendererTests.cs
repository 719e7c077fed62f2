/*
 * Draws small scenes in the shared smoke window and measures the pictures that come back. A test
 * builds a world with the SmokeScene helpers, passes it to the window's Show, and checks what
 * share of a region has a colour or which box the drawn pixels fill. Regions are fractions of the
 * picture, with y growing downwards, so the checks do not depend on its size in pixels. The window
 * outlives each test, so a test that resizes it has to put the old size back.
 */
using System.Numerics;
using Deepclaw.Desktop.Art;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Scene;
using Deepclaw.Desktop.Tests.Window;
using static Deepclaw.Desktop.Tests.Rendering.SmokeScene;

namespace Deepclaw.Desktop.Tests.Rendering;

/// <summary>The renderer in a real window: what lands on top, what is left out, letterboxing, text and art.</summary>
[Collection(SmokeWindowShared.Name)]
public sealed class SmokeRendererTests(SmokeWindow window)
{
    /// <summary>
    /// The rows are built so that the wrong rule gives another colour. In the sort order row the
    /// red canvas of order 5 is created before the green one of order 0: drawing by creation order
    /// would show green, drawing by sort order shows red. The first item of a row is the message
    /// shown when it fails.
    /// </summary>
    public static TheoryData<string, Action<World>, Color> OrderCases => new()
    {
        { "a later sibling draws over an earlier one", w => { var c = Canvas(w, "ui", 0); Rect(c, "a", Red); Rect(c, "b", Green); }, Green },
        { "an inactive object is not drawn", w => { var c = Canvas(w, "ui", 0); Rect(c, "a", Red); Rect(c, "b", Green).SceneObject.SetActive(false); }, Red },
        { "an object under an inactive parent is not drawn", w => { var c = Canvas(w, "ui", 0); Rect(c, "a", Red); var p = Rect(c, "p", Green).SceneObject; Rect(p, "child", Blue); p.SetActive(false); }, Red },
        { "a higher sort order draws on top, whatever the creation order", w => { Rect(Canvas(w, "top", 5), "a", Red); Rect(Canvas(w, "bottom", 0), "b", Green); }, Red },
        { "a transparent group hides its tree", w => { var c = Canvas(w, "ui", 0); Rect(c, "a", Red); var g = Rect(c, "g", Green).SceneObject; g.AddComponent(new CanvasGroup { Alpha = 0 }); }, Red },
        { "a canvas below sort order 0 is behind the world", w => { Rect(Canvas(w, "back", -1), "a", Red); Sprite(w, "s", Blue, Vector2.Zero, 3); }, Blue },
        { "a canvas at sort order 0 is over the world", w => { Sprite(w, "s", Blue, Vector2.Zero, 3); Rect(Canvas(w, "ui", 0), "a", Green, new Vector2(400, 400)); }, Green },
        { "a higher sorting order of sprites draws on top", w => { Sprite(w, "a", Red, Vector2.Zero, 3, order: 2); Sprite(w, "b", Green, Vector2.Zero, 3, order: 1); }, Red },
        { "equal sprites draw in creation order", w => { Sprite(w, "a", Red, Vector2.Zero, 3); Sprite(w, "b", Green, Vector2.Zero, 3); }, Green },
        { "nothing but the camera shows its background colour", _ => { }, Night },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void The_centre_of_the_view_shows_what_is_on_top(string why, Action<World> build, Color expected)
    {
        var world = NewWorld();
        build(world);
        var picture = window.Show(world);
        // Looks at the middle tenth of the view each way, which the shapes in these rows cover;
        // nine tenths leaves room for a few stray points.
        Assert.True(picture.Share(0.45f, 0.45f, 0.55f, 0.55f, Bytes(expected)) > 0.9, why);
    }

    /// <summary>
    /// Fills the view unless a size is given, on a canvas far below order 0 and so behind the
    /// world. The image is returned so that a caller can go on to change its material or reach its
    /// scene object.
    /// </summary>
    private static RawImage Backdrop(World world, string texture, Color colour, Vector2? size = null)
    {
        var node = Canvas(world, "background", -100).AddChild("backdrop");
        var rect = node.AddComponent<RectTransform>();
        if (size is { } s) rect.SizeDelta = s;
        else rect.Stretch();
        return node.AddComponent(new RawImage { Texture = texture, Color = colour });
    }

    // The camera's colour is left out under a background that hides it; everywhere else it must still show.
    public static TheoryData<string, Action<World>, Color> SeenThroughCases => new()
    {
        { "a background smaller than the view", w => Backdrop(w, ArtNames.ShaftBackground, Color.White, new Vector2(100, 100)), Night },
        { "a background in a see-through group", w => Backdrop(w, ArtNames.ShaftBackground, Color.White).SceneObject.AddComponent(new CanvasGroup { Alpha = 0 }), Night },
        { "a background made invisible by its colour", w => Backdrop(w, ArtNames.ShaftBackground, Color.White.WithAlpha(0f)), Night },
        { "a translucent plain background", w => Backdrop(w, "", Red.WithAlpha(0.3f)), new Color(Night.R * 0.7f + 0.3f, Night.G * 0.7f, Night.B * 0.7f) },
    };

    [Theory]
    [MemberData(nameof(SeenThroughCases))]
    public void The_cameras_colour_shows_through_a_background_that_does_not_hide_it(string why, Action<World> build, Color expected)
    {
        var world = NewWorld();
        build(world);
        var picture = window.Show(world);
        // The probe sits in the top left corner. The small backdrop, 100 of the canvas's 1080
        // units wide and centred, covers only about 0.45 to 0.55 across and so stays clear of it.
        // For the translucent row the expected colour is the blend: three tenths red over seven
        // tenths of the camera's colour.
        Assert.True(picture.Share(0.02f, 0.02f, 0.12f, 0.12f, Bytes(expected)) > 0.9, why);
    }

    // A frame that changes in one place draws only that place again, over the kept picture of the frame before.
    public static TheoryData<string, Action<Image>, (float X, float Y), Color> KeptPictureCases => new()
    {
        { "moved: it shows at its new place", i => i.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(300, 0), (0.78f, 0.5f), Red },
        { "hidden", i => i.SceneObject.SetActive(false), (0.5f, 0.5f), Green },
        { "recoloured", i => i.Color = Blue, (0.5f, 0.5f), Blue },
    };

    [Theory]
    [MemberData(nameof(KeptPictureCases))]
    public void A_square_that_changed_over_a_kept_picture_leaves_nothing_of_itself_behind(string why, Action<Image> change, (float X, float Y) probe, Color expected)
    {
        var world = NewWorld();
        Rect(Canvas(world, "back", -1), "floor", Green);
        var square = Rect(Canvas(world, "ui", 0), "square", Red, new Vector2(200, 200));
        // The first Show gives the renderer a frame to keep; without it the change below would be
        // part of a full first drawing.
        window.Show(world);
        change(square);
        // The picture of the very frame that saw the change.
        var picture = window.Show(world, frames: 0);
        // Above zero, because the change must be drawn; at most half, because a full redraw would
        // also give the right picture and hide a broken partial one.
        Assert.InRange(window.Run(w => w.Renderer.LastRedrawnShare), 0.001, 0.5);
        // Red is expected only in the row that moves the square, and there the middle must be
        // floor again. In the other rows the square's place is the probe itself, so both checks
        // want the same colour.
        var shown = expected == Red ? Green : expected;
        Assert.True(picture.Share(0.47f, 0.49f, 0.53f, 0.51f, Bytes(shown)) > 0.95, why + ": the middle");
        // The moved square is 300 of 1080 units to the right, 0.5 + 0.28 = 0.78 of the width. It
        // reaches about 0.09 to each side, so the probe lies well inside it.
        Assert.True(picture.Share(probe.X - 0.03f, probe.Y - 0.01f, probe.X + 0.03f, probe.Y + 0.01f, Bytes(expected)) > 0.95, why);
        Assert.True(picture.Share(0.05f, 0.05f, 0.3f, 0.3f, Bytes(Green)) > 0.95, why + ": the untouched floor");
    }

    [Fact]
    public void A_scrolled_shaft_shows_the_same_picture_moved_by_its_offset()
    {
        // Builds a new world for each offset, so the two pictures differ in the texture offset
        // alone.
        Picture Shaft(float offset)
        {
            var world = NewWorld();
            Backdrop(world, ArtNames.ShaftBackground, Color.White).Material.MainTextureOffset = new Vector2(0, offset);
            return window.Show(world, frames: 1);
        }
        var still = Shaft(0);
        // 105 of the view's 960 rows up (not a whole number of bricks): the view shows what was that much higher.
        const float Up = 105f / 960;
        var scrolled = Shaft(Up);
        // The loop steps through the left wall by 0.01, and past 0.085 makes one jump of 0.83 over
        // the plain middle: from 0.095, say, it lands on 0.925 in the right wall.
        int same = 0, moved = 0, points = 0;
        // The brick walls at the sides, where the picture is not plain.
        for (var x = 0.005f; x < 1; x += x is > 0.085f and < 0.915f ? 0.83f : 0.01f)
        {
            // Starts at 0.3 so that the row compared with it, about 0.11 higher, is still inside
            // the picture.
            for (var y = 0.3f; y < 0.98f; y += 0.007f)
            {
                points++;
                // The two tolerances differ on purpose: 12 allows for small differences in
                // sampling, while a point counts as moved only when it is clearly another colour,
                // more than 30 apart in some channel.
                if (Near(scrolled.At(x, y), still.At(x, y - Up), 12)) same++;
                if (!Near(scrolled.At(x, y), still.At(x, y), 30)) moved++;
            }
        }
        Assert.True(same > points * 0.9, $"{same} of {points} points match the picture higher up");
        // A plain picture would match itself at any offset, so some points must differ from the
        // unscrolled picture for the first check to mean anything.
        Assert.True(moved > points * 0.1, "the shaft's picture is too plain to show where it moved");
    }

    /// <summary>
    /// Each channel has to be within the tolerance by itself, the limit included. The bytes are
    /// subtracted as int, so a negative difference does not wrap.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [Fact]
    public void Sprites_follow_the_camera_and_a_sprite_off_the_view_is_not_drawn()
    {
        var world = NewWorld();
        // The view is 10 units tall, so with the camera at -20 it reaches from -25 to -15. The
        // green sprite is in its centre, the red one around 0 far above it.
        world.MainCamera!.Transform.Position = new Vector3(0, -20, -20);
        Sprite(world, "seen", Green, new Vector2(0, -20), 2);
        Sprite(world, "above", Red, new Vector2(0, 0), 2);
        var picture = window.Show(world);
        Assert.True(picture.Share(0.45f, 0.45f, 0.55f, 0.55f, Bytes(Green)) > 0.9);
        // Not one point of the whole picture may be red, so a sprite drawn only in part at an edge
        // would fail too.
        Assert.Equal(0, picture.Share(0, 0, 1, 1, Bytes(Red), 10));
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 0f)]
    [InlineData(false, false, 90f)]
    [InlineData(true, false, -90f)]
    public void A_picture_with_empty_margins_stays_centred_when_flipped_or_turned(bool flipX, bool flipY, float degrees)
    {
        // The ghost's own outline is symmetric left to right, so its drawn box is centred on the sprite's x.
        var world = NewWorld();
        var sprite = Sprite(world, "ghost", Color.White, Vector2.Zero, 3, sprite: ArtNames.GhostWhite);
        sprite.FlipX = flipX;
        sprite.FlipY = flipY;
        sprite.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        var box = window.Show(world).BoundsUnlike(Bytes(Night));
        var upright = degrees == 0;
        // Turned by 90 degrees either way, the ghost's left and right become top and bottom, so
        // its centre is measured along the other axis.
        var across = upright ? (box.Left, box.Right) : (box.Top, box.Bottom);
        Assert.Equal(0.5f, (across.Item1 + across.Item2) / 2, 2);
        // The ghost is 3 of the view's 10 units tall and nearly as wide: its box is about that big.
        var tall = upright ? box.Bottom - box.Top : box.Right - box.Left;
        // Turns the fraction back into world units: the view is 10 units tall and 10 * 9 / 16 =
        // 5.625 wide. A ghost 3 units tall takes up 0.3 of the height when upright, or about 0.53
        // of the width when turned.
        Assert.InRange(tall * (upright ? 10f : 10f * 9 / 16), 2.3f, 3.05f);
    }

    [Fact]
    public void A_flipped_picture_is_the_mirror_image_of_the_unflipped_one()
    {
        // The bee is lopsided (head and glow right, tail left), so a misplaced visible part shows in its box.
        (float Left, float Top, float Right, float Bottom) Box(bool flip)
        {
            var world = NewWorld();
            Sprite(world, "bee", Color.White, Vector2.Zero, 3, sprite: ArtNames.Bee).FlipX = flip;
            return window.Show(world).BoundsUnlike(Bytes(Night));
        }
        var plain = Box(false);
        var mirrored = Box(true);
        // Mirroring about the middle swaps the edges: a box from 0.3 to 0.6 would become one from
        // 0.4 to 0.7.
        Assert.Equal(1 - plain.Right, mirrored.Left, 2);
        Assert.Equal(1 - plain.Left, mirrored.Right, 2);
        Assert.Equal(plain.Top, mirrored.Top, 2);
        // Were the bee's box centred, the checks above would hold even if the flip did nothing, so
        // the two left edges must differ.
        Assert.NotEqual(plain.Left, mirrored.Left, 2);
    }

    [Fact]
    public void A_horizontally_filled_image_shows_only_its_left_part()
    {
        var world = NewWorld();
        var image = Rect(Canvas(world, "ui", 0), "bar", Green, new Vector2(1000, 400));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.5f;
        var picture = window.Show(world);
        // The bar spans 1000 of 1080 units, about 0.04 to 0.96 of the width, and half filled it
        // ends at 0.5. The two probes keep clear of that edge on either side.
        Assert.True(picture.Share(0.1f, 0.48f, 0.4f, 0.52f, Bytes(Green)) > 0.9);
        Assert.True(picture.Share(0.6f, 0.48f, 0.9f, 0.52f, Bytes(Night)) > 0.9);
    }

    [Fact]
    public void A_wide_window_letterboxes_the_view_with_bars_of_the_shafts_background_colour()
    {
        var world = NewWorld();
        Rect(Canvas(world, "ui", 0), "all", Green);
        // Remembered for the finally block: other tests share this window and expect its usual
        // shape even if an assertion here fails.
        var (width, height) = (window.Width, window.Height);
        window.Run(_ =>
        {
            // In a square window a 9:16 view takes 0.5625 of the width and leaves a bar of about
            // 0.22 on each side; the probes below stay inside those limits.
            Raylib_cs.Raylib.SetWindowSize(height, height);
            return 0;
        });
        try
        {
            var picture = window.Show(world, frames: 5);
            // Shows that the picture was taken at the new size before the bars are judged.
            Assert.Equal(picture.Width, picture.Height);
            // The camera's background is the shaft's deep colour; the bars take it, not black.
            Assert.True(picture.Share(0.02f, 0.1f, 0.2f, 0.9f, Bytes(Night), 10) > 0.95, "left bar");
            Assert.True(picture.Share(0.8f, 0.1f, 0.98f, 0.9f, Bytes(Night), 10) > 0.95, "right bar");
            Assert.True(picture.Share(0.35f, 0.1f, 0.65f, 0.9f, Bytes(Green)) > 0.95, "the view");
        }
        finally
        {
            window.Run(_ =>
            {
                Raylib_cs.Raylib.SetWindowSize(width, height);
                return 0;
            });
        }
    }

    /// <summary>One label of this size in the middle of an otherwise empty view.</summary>
    private static World LabelWorld(TextLabel label, Vector2 size)
    {
        // The label is the only thing drawn, so whatever differs from the camera's colour is its
        // ink and can be measured as a box.
        var world = NewWorld();
        var node = Canvas(world, "ui", 0).AddChild("label");
        node.AddComponent<RectTransform>().SizeDelta = size;
        node.AddComponent(label);
        return world;
    }

    [Fact]
    public void Labels_draw_their_text_in_the_shipped_font()
    {
        var picture = window.Show(LabelWorld(new TextLabel { Text = "WWWW", FontSize = 300, Font = ArtNames.TitleFont, Color = Green }, new Vector2(1000, 400)));
        var share = picture.Share(0.05f, 0.42f, 0.95f, 0.58f, Bytes(Green), 60);
        // Too little green means that no text was drawn, too much means a solid block in place of
        // letters.
        Assert.InRange(share, 0.03, 0.9);
        Assert.True(window.Run(w => w.Fonts.Get(ArtNames.TitleFont).Font.GlyphCount) > 200, "the font file was not loaded");
    }

    [Fact]
    public void A_label_that_may_not_wrap_draws_a_text_wider_than_itself_smaller_and_inside_it()
    {
        var label = new TextLabel { Text = "2000000000", FontSize = 200, Font = ArtNames.TitleFont, Color = Green, Wrap = false };
        var box = window.Show(LabelWorld(label, new Vector2(400, 300))).BoundsUnlike(Bytes(Night));
        // The label spans 400 of the canvas's 1080 units around the middle; the ink fills most of it, on one line.
        Assert.InRange(box.Left, 0.31f, 0.4f);
        Assert.InRange(box.Right, 0.6f, 0.69f);
        // 300 is the label's own height, about 0.16 of the view's 1920 units, so the ink has to
        // stay lower than the label as well as within its width.
        Assert.True(box.Bottom - box.Top < 300f / 1920, "the number broke onto a second line");
    }

    [Fact]
    public void A_name_without_art_draws_a_loud_placeholder_and_says_so_once()
    {
        var world = NewWorld();
        var log = new Engine.Diagnostics.MemoryLogSink();
        world.Log.AddSink(log);
        Sprite(world, "odd", Color.White, Vector2.Zero, 4, sprite: "NoSuchPicture");
        // Several frames are drawn so that a message logged on each one would show up as more than
        // one entry.
        var picture = window.Show(world, frames: 4);
        Assert.True(picture.Share(0.3f, 0.4f, 0.7f, 0.6f, (255, 0, 255), 30) > 0.2);
        Assert.Single(log.Entries, e => e.Text.Contains("NoSuchPicture", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_painted_picture_is_on_the_gpu_and_not_blank()
    {
        foreach (var piece in ArtCatalog.All)
        {
            var world = NewWorld();
            var canvas = Canvas(world, "ui", 0);
            // A light floor, so translucent shades show up too.
            Rect(canvas, "floor", Color.White);
            // The tint makes even a pure white picture differ from the white floor; untinted, it
            // would look as if nothing had been drawn.
            Rect(canvas, piece.Name, new Color(0.5f, 0.8f, 1f), new Vector2(800, 800), piece.Name);
            var picture = window.Show(world, frames: 1);
            // Only a fiftieth of the probed area has to differ from white, which lets thin or
            // faint pictures pass while an empty one fails.
            Assert.True(picture.Share(0.3f, 0.4f, 0.7f, 0.6f, (255, 255, 255), 6) < 0.98, piece.Name + " draws nothing");
            Assert.True(picture.Share(0.3f, 0.4f, 0.7f, 0.6f, (255, 0, 255), 30) < 0.05, piece.Name + " draws the placeholder");
        }
    }
}
