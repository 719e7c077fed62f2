/*
 * Checks that window tasks given to the capture bridge are queued and run on the world's frame
 * thread, in the order requested. Each test queues tasks, runs one frame and then reads the flags
 * of a plain capture window.
 */
using Deepclaw.Services.Capture;

namespace Deepclaw.Services.Tests.Capture;

public sealed class ScreenCaptureBridgeTests
{
    private readonly ServiceWorld game = new();
    private readonly ScreenCaptureBridge bridge;

    public ScreenCaptureBridgeTests() => bridge = new ScreenCaptureBridge(game.World.Dispatcher, new CaptureWindow());

    /// <summary>
    /// Sets or clears the secure flag by the value the window itself supplies.
    /// </summary>
    private static Action<ICaptureWindow> Request(bool secure) => w =>
    {
        if (secure) w.AddFlags(w.FlagSecure);
        else w.ClearFlags(w.FlagSecure);
    };

    [Fact]
    public void ATaskRunsLaterOnTheWindowThread()
    {
        var thread = Environment.CurrentManagedThreadId;
        var ranOn = -1;

        bridge.RunOnUiThread(w =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            w.AddFlags(w.FlagSecure);
        });
        Assert.False(bridge.IsSecure);
        game.Frames(1);

        Assert.True(bridge.IsSecure);
        Assert.Equal(thread, ranOn);
    }

    [Theory]
    [InlineData(new[] { true }, true)]
    [InlineData(new[] { true, false }, false)]
    [InlineData(new[] { false, true, true }, true)]
    [InlineData(new[] { true, false, true, false }, false)]
    public void RequestsApplyInTheOrderTheyWereMade(bool[] requests, bool secureAfter)
    {
        foreach (var secure in requests) bridge.RunOnUiThread(Request(secure));
        // One frame runs the whole queue, so the last request decides: true, false, true, false
        // ends not secure.
        game.Frames(1);

        Assert.Equal(secureAfter, bridge.IsSecure);
        // Requests count even when they change nothing: false, true, true makes three.
        Assert.Equal(requests.Length, bridge.RequestCount);
    }

    [Fact]
    public void OtherFlagsAreLeftAlone()
    {
        // A bit other than the secure flag; setting and clearing that flag must leave exactly this
        // bit behind.
        bridge.Window.AddFlags(0x1);
        bridge.RunOnUiThread(Request(true));
        bridge.RunOnUiThread(Request(false));
        game.Frames(1);

        Assert.Equal(0x1, bridge.Window.Flags);
    }
}
