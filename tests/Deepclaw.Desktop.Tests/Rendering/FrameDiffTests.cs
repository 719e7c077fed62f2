/*
 * Tests how two draw lists are compared and how the differing places are gathered into boxes.
 * FrameDiff.TryFind takes the old list, the new list and the screen, fills a Damage with boxes,
 * and returns false when the frames differ too much. Most tests start from the list built by
 * Frame, alter it, and probe single pixels through Covers to see which are due to be drawn again.
 * The last test feeds Damage directly and checks its merging without a diff.
 */
using System.Numerics;
using Deepclaw.Desktop.Rendering;
using Raylib_cs;

namespace Deepclaw.Desktop.Tests.Rendering;

/// <summary>What a frame must draw again: the places of the draws that are not in both frames, and nothing else.</summary>
public sealed class FrameDiffTests
{
    private static readonly PixelBox Screen = new(0, 0, 540, 960);

    /// <summary>A full-view background, then three separate squares: 0 at the top, 1 in the middle, 2 at the bottom.</summary>
    private static DrawList Frame(Action<DrawList>? change = null, float middleX = 200, byte middleAlpha = 255)
    {
        // The order of these calls is the draw order, and the change callback runs last, so what
        // it adds lies on top. The middle square is index 2, which the turned case relies on.
        var list = new DrawList();
        list.Fill(0, 0, 540, 960, Color.DarkBlue);
        list.Fill(200, 100, 50, 50, Color.Red);
        list.Picture(default, new Rectangle(0, 0, 8, 8), new Rectangle(middleX, 400, 50, 50), Vector2.Zero, 0, new Color((byte)255, (byte)255, (byte)255, middleAlpha));
        list.Fill(200, 800, 50, 50, Color.Green);
        change?.Invoke(list);
        return list;
    }

    private static bool Covers(Damage damage, int x, int y)
    {
        // The probe is a box one pixel wide and high, given as left, top, right, bottom; touching
        // a single damage box is enough.
        for (var i = 0; i < damage.Count; i++)
            if (damage[i].Intersects(new PixelBox(x, y, x + 1, y + 1))) return true;
        return false;
    }

    /// <summary>
    /// Each case holds a name, the new frame, pixels that must be damaged and pixels that must not.
    /// The old frame is the unchanged Frame(). Probes sit inside the squares, such as (225, 425) in
    /// the middle one, which spans 200 to 250 by 400 to 450. Turned by 45 degrees about its centre,
    /// that square reaches 25 × √2, about 35 pixels, each way: (225, 392) and (192, 425) lie in the
    /// new corners, outside the upright square.
    /// </summary>
    public static TheoryData<string, Func<DrawList>, (int X, int Y)[], (int X, int Y)[]> Cases => new()
    {
        { "nothing changed", () => Frame(), [], [(225, 125), (225, 425), (225, 825), (10, 10)] },
        { "the middle square moved: its old and its new place", () => Frame(middleX: 300), [(210, 425), (340, 425)], [(225, 125), (225, 825), (10, 10), (100, 425)] },
        { "the middle square faded", () => Frame(middleAlpha: 128), [(225, 425)], [(225, 125), (225, 825), (10, 10)] },
        { "a square added on top", () => Frame(l => l.Fill(400, 600, 20, 20, Color.Gold)), [(410, 610)], [(225, 125), (225, 425), (225, 825), (10, 10)] },
        { "the top square taken away, the rest moves up the list", () => { var l = new DrawList(); l.Fill(0, 0, 540, 960, Color.DarkBlue); l.Picture(default, new Rectangle(0, 0, 8, 8), new Rectangle(200, 400, 50, 50), Vector2.Zero, 0, Color.White); l.Fill(200, 800, 50, 50, Color.Green); return l; }, [(225, 125)], [(225, 425), (225, 825), (10, 10)] },
        { "the middle square turned: all it now reaches", () => { var l = Frame(); var m = new DrawList(); for (var i = 0; i < l.Count; i++) if (i != 2) Copy(l, i, m); else m.Picture(default, new Rectangle(0, 0, 8, 8), new Rectangle(225, 425, 50, 50), new Vector2(25, 25), 45, Color.White); return m; }, [(225, 425), (225, 392), (192, 425)], [(225, 125), (225, 825)] },
    };

    /// <summary>
    /// Appends one draw of a list to another unchanged, so a test can rebuild a frame with a single
    /// entry replaced. A fill goes back through whole-number arguments, which loses nothing here
    /// because the fills were made from whole numbers.
    /// </summary>
    private static void Copy(DrawList from, int index, DrawList to)
    {
        var c = from[index];
        if (c.Kind == DrawKind.Fill) to.Fill((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height, c.Tint);
        else to.Picture(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Tint);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_the_places_of_changed_draws_are_drawn_again(string why, Func<DrawList> next, (int X, int Y)[] damaged, (int X, int Y)[] untouched)
    {
        var damage = new Damage();
        Assert.True(new FrameDiff().TryFind(Frame(), next(), Screen, damage), why);
        foreach (var (x, y) in damaged) Assert.True(Covers(damage, x, y), $"{why}: ({x}, {y}) is not drawn again");
        foreach (var (x, y) in untouched) Assert.False(Covers(damage, x, y), $"{why}: ({x}, {y}) is drawn again");
    }

    [Fact]
    public void A_change_under_the_background_is_still_drawn_again_and_damage_stays_on_the_screen()
    {
        // The first draw (under everything) moves partly off the screen: its places count, clipped to the screen.
        var before = Frame();
        var after = new DrawList();
        after.Fill(-100, -100, 300, 300, Color.Purple);
        // Starts at 1 to keep every draw except the background, which the purple fill replaces.
        for (var i = 1; i < before.Count; i++) Copy(before, i, after);
        var damage = new Damage();
        Assert.True(new FrameDiff().TryFind(before, after, Screen, damage));
        Assert.True(Covers(damage, 150, 150));
        // A box equal to its own intersection with the screen lies wholly inside it, although the
        // purple fill begins at -100.
        for (var i = 0; i < damage.Count; i++) Assert.Equal(damage[i], damage[i].Intersect(Screen));
    }

    [Fact]
    public void A_frame_that_changed_all_over_is_not_taken_apart()
    {
        var before = new DrawList();
        var after = new DrawList();
        // The inclusive bound makes MaxEdits + 1 fills in each list. Each pair differs in y (0
        // against 10), so the lists share no draw and the edits exceed the limit.
        for (var i = 0; i <= FrameDiff.MaxEdits; i++)
        {
            before.Fill(i, 0, 4, 4, Color.Red);
            after.Fill(i, 10, 4, 4, Color.Red);
        }
        Assert.False(new FrameDiff().TryFind(before, after, Screen, new Damage()));
    }

    [Fact]
    public void Many_small_changes_end_in_a_few_boxes_that_still_cover_every_one()
    {
        var damage = new Damage();
        var added = new List<PixelBox>();
        for (var i = 0; i < 3 * Damage.MaxBoxes; i++)
        {
            // Scatters 20-pixel boxes by remainders: i = 14 gives x = 518 % 500 = 18 and y = 994 %
            // 900 = 94. The largest right and bottom edges are 519 and 919, so the screen clips
            // none and each keeps its full area.
            var box = new PixelBox(i * 37 % 500, i * 71 % 900, i * 37 % 500 + 20, i * 71 % 900 + 20);
            added.Add(box);
            damage.Add(box, Screen);
        }
        Assert.InRange(damage.Count, 1, Damage.MaxBoxes);
        for (var i = 0; i < damage.Count; i++)
            for (var j = i + 1; j < damage.Count; j++) Assert.False(damage[i].Intersects(damage[j]), "two boxes overlap, so a part would be drawn twice");
        foreach (var box in added)
        {
            var covered = 0L;
            // Adding up the overlaps is a fair measure of coverage only because the loop above has
            // shown that the boxes do not overlap one another; otherwise a pixel could count
            // twice.
            for (var i = 0; i < damage.Count; i++) covered += box.Intersect(damage[i]).Area;
            Assert.Equal(box.Area, covered);
        }
    }
}
