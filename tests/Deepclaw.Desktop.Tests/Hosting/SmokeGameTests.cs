using Deepclaw.Desktop.Tests.Window;

namespace Deepclaw.Desktop.Tests.Hosting;

/// <summary>
/// The whole game in its window (a separate process, on the smoke window's display): a script plays from
/// start-up through the consent dialog and the menu into a run, and the screenshots show those screens.
/// </summary>
[Collection(SmokeWindowShared.Name)]
public sealed class SmokeGameTests(SmokeWindow window)
{
    private const string Script = """
        until active mainMenuScreen 30
        wait 1.5
        until active ConsentAcceptButton 10
        screenshot consent.png
        tap ConsentAcceptButton
        wait 1
        screenshot menu.png
        tap StartButton
        until active gamePlayUI 10
        wait 4
        screenshot run.png
        quit
        """;

    [Fact]
    public void A_script_plays_through_the_menu_into_a_run_and_the_screenshots_show_each_screen()
    {
        Assert.True(window.Width > 0);
        var folder = Directory.CreateTempSubdirectory("deepclaw-game-smoke-").FullName;
        try
        {
            var scriptPath = Path.Combine(folder, "play.txt");
            File.WriteAllText(scriptPath, Script);
            var cache = Path.Combine(folder, "cache");
            var (status, output) = RunGame(["--script", scriptPath, "--screenshot-dir", folder, "--seed", "5", "--data-dir", Path.Combine(folder, "data")], cache);
            Assert.True(status == 0, $"the game ended with {status}:\n{output}");
            if (OperatingSystem.IsLinux()) Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(cache, "Deepclaw", "art")));
            Assert.Contains("screenshot run.png: saved", output, StringComparison.Ordinal);

            var consent = Picture.Load(Path.Combine(folder, "consent.png"));
            var menu = Picture.Load(Path.Combine(folder, "menu.png"));
            var run = Picture.Load(Path.Combine(folder, "run.png"));
            foreach (var picture in new[] { consent, menu, run }) Assert.True(picture.DistinctColours() > 40, "a blank screen");

            // The menu's PLAY button is a wide gold bar in the lower middle.
            Assert.True(menu.Share(0.3f, 0.69f, 0.7f, 0.73f, (0xFF, 0xD2, 0x3F), 90) > 0.5, "no PLAY button");
            // The consent dialog covers the menu's middle with a light sheet.
            Assert.True(consent.Share(0.2f, 0.35f, 0.8f, 0.45f, (0xF4, 0xF1, 0xEA), 60) > 0.5, "no consent dialog");
            // In the run the deep-blue shaft fills the view and the menu's button is gone.
            Assert.True(BlueShare(run) > 0.5, "no shaft");
            Assert.True(run.Share(0.3f, 0.69f, 0.7f, 0.73f, (0xFF, 0xD2, 0x3F), 90) < 0.2, "the menu is still there");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double BlueShare(Picture picture)
    {
        var blue = 0;
        var total = 0;
        for (var y = 0.3f; y < 0.7f; y += 0.01f)
            for (var x = 0.2f; x < 0.8f; x += 0.01f)
            {
                var (r, g, b) = picture.At(x, y);
                total++;
                if (b > r + 30 && b > g + 10) blue++;
            }
        return (double)blue / total;
    }

    [Fact]
    public void The_smoke_window_keeps_its_art_in_a_cache_folder_of_its_own()
    {
        Assert.True(window.Width > 0);
        Assert.NotEmpty(Directory.EnumerateFiles(window.CacheFolder));
    }

    private static (int Status, string Output) RunGame(IEnumerable<string> args, string cache) => GameExecutable.Run(args, cache);
}
