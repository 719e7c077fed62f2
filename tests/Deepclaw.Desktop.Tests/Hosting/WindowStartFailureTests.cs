using Deepclaw.Desktop.Window;
using Deepclaw.TestSupport;

namespace Deepclaw.Desktop.Tests.Hosting;

/// <summary>
/// A display that answers but cannot give the window what it needs: the game ends with its one line of a window
/// that cannot open, where raylib alone goes on past the failed start and crashes the process.
/// </summary>
public sealed class WindowStartFailureTests
{
    [Fact]
    public void On_a_display_without_OpenGL_the_game_says_the_window_cannot_open_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var display = VirtualDisplay.Start(["-extension", "GLX"]);
        var folder = Directory.CreateTempSubdirectory("deepclaw-no-gl-").FullName;
        try
        {
            var (status, output) = GameExecutable.Run(["--data-dir", Path.Combine(folder, "data")], Path.Combine(folder, "cache"), display: display.Name);
            Assert.True(status == 1, $"the game ended with {status}:\n{output}");
            Assert.Contains($"Deepclaw could not open a window on display '{display.Name}'", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :102", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context", true)]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: RandR gamma ramp support seems broken", false)]
    [InlineData("GLFW: Error: 65548 Description: X11: The platform does not support setting the window icon", false)]
    [InlineData("GLFW: Error: 6555 Description: short", false)]
    [InlineData("TEXTURE: Failed to load texture", false)]
    public void Only_the_window_library_errors_that_leave_no_window_end_the_start(string line, bool fatal) =>
        Assert.Equal(fatal, WindowStartWatch.IsStartFailure(line));
}
