/*
 * Checks when screen capture is blocked. The game starts blocked, and once the menu has data it
 * compares the player's HeightLevel with the configured UnsecureEvent threshold. Regaining focus
 * sends the current state to the capture service again without a new comparison. Each test
 * launches its own game, and RequestCount and IsSecure tell what the service was asked.
 */
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.CloudState;

public sealed class CaptureGuardTests
{
    private static GameHarness Launch(int threshold, int heightLevel) =>
        new(config: new { UnsecureEvent = threshold, HeightLevel = heightLevel });

    [Fact]
    public void CaptureIsBlockedFromLaunchBeforeAnyDataArrives()
    {
        using var game = Launch(10, 9);
        // With 9 below 10 the menu would lift the block, so a block after one frame can only be
        // the starting state.
        game.RunFrames(1);
        Assert.True(game.Services.Capture.IsSecure);
        Assert.True(PreventScreenCapture.Instance!.isCaptureBlocked);
    }

    /// <summary>
    /// The threshold itself already blocks: 9 against 10 is open, 10 against 10 is blocked. A
    /// threshold below 1 is not applied, so no decision is logged and the capture stays blocked.
    /// </summary>
    [Theory]
    [InlineData(10, 9, false)]
    [InlineData(10, 10, true)]
    [InlineData(10, 11, true)]
    [InlineData(0, 9, true)]
    [InlineData(-3, 9, true)]
    public void MenuRefreshAppliesTheThreshold(int threshold, int heightLevel, bool blocked)
    {
        using var game = Launch(threshold, heightLevel);
        game.RunToMenu();
        game.RunFrames(2);

        Assert.Equal(blocked, game.Services.Capture.IsSecure);
        Assert.True(game.Log.Contains($"PreventScreenCapture: New Event display value {heightLevel} detected, Checking.."));
        Assert.Equal(threshold >= 1, game.Log.Contains("PreventScreenCapture: Is Capture Blockage set to - "));
    }

    [Fact]
    public void RegainingFocusReappliesTheStateWithoutDecidingAgain()
    {
        using var game = Launch(10, 9);
        game.RunToMenu();
        game.RunFrames(2);
        var requests = game.Services.Capture.RequestCount;
        // Contradicts what 9 against 10 decides, so a new comparison on focus would show as an
        // unblocked capture.
        PreventScreenCapture.Instance!.isCaptureBlocked = true;

        game.World.SendApplicationFocus(false);
        game.RunFrames(1);
        Assert.Equal(requests, game.Services.Capture.RequestCount);

        game.World.SendApplicationFocus(true);
        game.RunFrames(1);
        Assert.Equal(requests + 1, game.Services.Capture.RequestCount);
        Assert.True(game.Services.Capture.IsSecure);
    }
}
