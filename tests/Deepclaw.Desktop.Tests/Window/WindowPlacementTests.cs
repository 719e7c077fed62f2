using Deepclaw.Desktop.Window;

namespace Deepclaw.Desktop.Tests.Window;

/// <summary>The first window fits the monitor; the kept one comes back only while a monitor can still show it whole.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-placement-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string File => Path.Combine(folder, WindowPlacement.FileName);

    public static TheoryData<ScreenRect, ScreenRect> Monitors => new()
    {
        // A small laptop screen: the 960 high default would lose its bottom; 9:16 inside the work area instead.
        { new ScreenRect(0, 0, 1366, 768), new ScreenRect(489, 38, 388, 691) },
        { new ScreenRect(0, 0, 1920, 1080), new ScreenRect(690, 60, 540, 960) },
        // A second monitor to the right, and one turned upright that is narrow for its height.
        { new ScreenRect(1920, 0, 2560, 1440), new ScreenRect(2930, 240, 540, 960) },
        { new ScreenRect(0, 0, 400, 1280), new ScreenRect(20, 320, 360, 640) },
    };

    [Theory]
    [MemberData(nameof(Monitors))]
    public void The_first_window_is_nine_by_sixteen_centred_in_the_monitors_work_area(ScreenRect monitor, ScreenRect expected)
    {
        var window = WindowPlacement.FirstWindow(monitor, 540, 960);
        Assert.Equal(expected, window);
        Assert.True(monitor.Contains(window));
    }

    [Fact]
    public void Size_position_and_full_screen_come_back_while_they_fit_a_monitor()
    {
        ScreenRect[] two = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
        new WindowPlacement(new ScreenRect(2000, 40, 500, 900), true).Save(File);
        Assert.Equal(new WindowPlacement(new ScreenRect(2000, 40, 500, 900), true), WindowPlacement.Restore(File, two));
        // The second monitor is gone: the window would open where nobody sees it.
        Assert.Null(WindowPlacement.Restore(File, [two[0]]));
        // Larger than the monitor now is.
        new WindowPlacement(new ScreenRect(0, 0, 1200, 1300), false).Save(File);
        Assert.Null(WindowPlacement.Restore(File, two));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Window\":")]
    [InlineData("[1,2]")]
    public void A_missing_or_broken_file_gives_a_fitted_first_window(string text)
    {
        Assert.Null(WindowPlacement.Restore(File, [new ScreenRect(0, 0, 1920, 1080)]));
        System.IO.File.WriteAllText(File, text);
        Assert.Null(WindowPlacement.Restore(File, [new ScreenRect(0, 0, 1920, 1080)]));
    }
}
