/*
 * Checks that the desktop can supply whatever the scene asks for by name, and tests the arithmetic
 * behind its texture sheet, its view and its display check. The catalog tests walk the scene's own
 * name lists and look each entry up in the art, font and sound catalogs, so a name added there is
 * covered without touching the tests. The layout tests call pure functions with small hand-worked
 * inputs, so they need no window.
 */
using System.Reflection;
using Deepclaw.Desktop.Art;
using Deepclaw.Desktop.Audio;
using Deepclaw.Desktop.Rendering;
using Deepclaw.Desktop.Window;
using Deepclaw.Game.Scene;

namespace Deepclaw.Desktop.Tests.Art;

/// <summary>What the desktop must have for the scene (every named picture, font and sound) and its window arithmetic.</summary>
public sealed class SmokeCatalogTests
{
    /// <summary>
    /// IsLiteral keeps const fields and leaves out static readonly ones, so a name declared the
    /// latter way would not be checked.
    /// </summary>
    private static IEnumerable<string> Constants(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!);

    [Fact]
    public void Every_picture_and_font_the_scene_names_is_painted_or_shipped()
    {
        var painted = ArtCatalog.All.Select(p => p.Name).ToHashSet();
        // Gathered into a list first so that a failure shows all the missing names at once.
        var missing = Constants(typeof(ArtNames)).Where(n => !painted.Contains(n) && !FontCatalog.Files.ContainsKey(n)).ToList();
        Assert.Empty(missing);
        foreach (var file in FontCatalog.Files.Values)
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file)), file + " is not shipped");
    }

    [Fact]
    public void Every_sound_the_scene_names_is_synthesised_with_about_its_length()
    {
        foreach (var (name, length) in SoundNames.Lengths)
        {
            Assert.True(SoundCatalog.All.TryGetValue(name, out var make), name + " is not synthesised");
            var samples = make();
            // The length may be off by half either way: a sound listed as 0.4 seconds may last
            // from 0.2 to 0.6. The next two checks rule out near silence and samples outside -1 to
            // 1.
            Assert.InRange(samples.Length / (float)Synth.DefaultSampleRate, length * 0.5f, length * 1.5f);
            Assert.Contains(samples, s => MathF.Abs(s) > 0.1f);
            Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        }
    }

    [Fact]
    public void The_atlas_places_every_picture_apart_with_its_padding()
    {
        // Tiled pictures are left out, so only the others have to fit on the 2048 sheet.
        var sizes = ArtCatalog.All.Where(p => !p.Tiles).Select(p => (p.Width, p.Height)).ToArray();
        var places = AtlasPacker.Pack(sizes, 2048);
        Assert.NotNull(places);
        var pad = AtlasPacker.Padding;
        for (var i = 0; i < sizes.Length; i++)
        {
            // A place is the corner of the picture itself, with the padding lying outside it.
            // Taking the padding off gives the padded box's corner, which must leave room for the
            // whole box.
            Assert.InRange(places[i].X - pad, 0, 2048 - sizes[i].Width - 2 * pad);
            Assert.InRange(places[i].Y - pad, 0, 2048 - sizes[i].Height - 2 * pad);
            for (var j = i + 1; j < sizes.Length; j++)
            {
                // Each picture is widened by its own padding, so neighbours stand at least two
                // paddings apart. Being clear on one side is enough.
                var apart = places[i].X + sizes[i].Width + pad <= places[j].X - pad || places[j].X + sizes[j].Width + pad <= places[i].X - pad
                    || places[i].Y + sizes[i].Height + pad <= places[j].Y - pad || places[j].Y + sizes[j].Height + pad <= places[i].Y - pad;
                Assert.True(apart, $"{i} and {j} overlap");
            }
        }
        Assert.Null(AtlasPacker.Pack([(300, 300)], 256));
    }

    [Fact]
    public void The_sheet_repeats_each_pictures_edge_into_its_padding()
    {
        byte[] picture = [10, 20, 30, 255, 40, 50, 60, 255];
        // Just wide enough for the two-pixel picture and its padding, so the sheet's corners are
        // padding and must repeat the nearest picture pixel.
        var size = 2 + 2 * AtlasPacker.Padding;
        var places = AtlasPacker.Pack([(2, 1)], size)!;
        var sheet = AtlasPacker.Compose([(picture, 2, 1)], places, size);
        byte[] Pixel(int x, int y) => sheet.AsSpan((y * size + x) * 4, 4).ToArray();
        Assert.Equal(picture[..4], Pixel(0, 0));
        Assert.Equal(picture[4..], Pixel(size - 1, 0));
        Assert.Equal(picture[4..], Pixel(places[0].X + 1, places[0].Y));
    }

    [Fact]
    public void The_visible_part_of_a_picture_is_its_non_transparent_box_and_a_pixel_more()
    {
        var rgba = new byte[6 * 5 * 4];
        // Sets the alpha of pixel (2, 1), and the next line that of (3, 3). The box spans x 2 to 3
        // and y 1 to 3; one pixel more on each side gives x 1 to 4 and y 0 to 4, hence (1, 0, 4,
        // 5).
        rgba[(1 * 6 + 2) * 4 + 3] = 255;
        rgba[(3 * 6 + 3) * 4 + 3] = 10;
        Assert.Equal((1, 0, 4, 5), AtlasPacker.VisibleBounds(rgba, 6, 5));
        // With nothing visible there is no box, and the whole picture is returned.
        Assert.Equal((0, 0, 6, 5), AtlasPacker.VisibleBounds(new byte[6 * 5 * 4], 6, 5));
    }

    /// <summary>
    /// A 960x960 window is too wide: 960 * 9 / 16 = 540, leaving (960 - 540) / 2 = 210 on each
    /// side. At 540x1200 the spare 240 is split above and below.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(960, 960, 210, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void The_view_keeps_nine_by_sixteen_centred_in_any_window(int w, int h, float x, float y, float vw, float vh)
    {
        var view = ViewLayout.Fit(w, h);
        Assert.Equal(x, view.X, 2);
        Assert.Equal(y, view.Y, 2);
        Assert.Equal(vw, view.Width, 2);
        Assert.Equal(vh, view.Height, 2);
    }

    /// <summary>
    /// An empty variable counts as no display, and either variable alone is enough to go on.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("", "", true)]
    [InlineData(":0", null, false)]
    [InlineData(null, "wayland-0", false)]
    public void Without_a_display_the_game_says_how_to_run_instead(string? x11, string? wayland, bool refused)
    {
        var problem = DisplayCheck.Problem(name => name == "DISPLAY" ? x11 : name == "WAYLAND_DISPLAY" ? wayland : null);
        Assert.Equal(refused, problem != null);
        if (refused)
        {
            Assert.Contains("xvfb-run -a", problem, StringComparison.Ordinal);
            Assert.Contains("--headless --script", problem, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', problem!);
        }
    }
}
