/*
 * Checks what the player sees move: the camera, the shaft's texture, a menu cloud and the counting
 * labels. xUnit builds a new instance of the class for every test and every data row, so each gets
 * its own started game and disposes it afterwards. Tests put an object or a value in place, run an
 * exact number of frames or seconds, and compare the result. Waits advance by frames, sixty to the
 * second, which is where the tolerances come from.
 */
using System.Globalization;
using System.Numerics;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Presentation;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.Flow;

/// <summary>The camera on the claw, the scrolling shaft, the drifting clouds and the counting labels.</summary>
public sealed class FlowViewTests : IDisposable
{
    private readonly GameHarness game = new();

    /// <summary>Start-up's own first write freezes the game for a moment; these timings are measured after it.</summary>
    public FlowViewTests() => game.RunUntilStarted();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(-37.5f, -35.5f)]
    [InlineData(7f, 9f)]
    [InlineData(-20000f, -19998f)]
    public void The_following_camera_stays_two_units_above_the_claw_and_never_moves_sideways(float clawY, float cameraY)
    {
        var camera = CameraFollowPlayer.Instance!;
        camera.follow = true;
        var claw = PlayerEngine.Instance!;
        // With its speed at zero the claw stays where the test puts it while the frame runs.
        claw.moveSpeed = 0f;
        // The claw is moved to x 1.2 so that a camera copying its sideways position would fail the
        // check for x 0.
        claw.Transform.Position = new Vector3(1.2f, clawY, 0f);
        game.RunFrames(1);
        Assert.Equal(new Vector3(0f, cameraY, -20f), camera.Transform.Position);
        // Once following is switched off the camera must keep its height, although the claw drops
        // another 50 units.
        camera.FollowPlayer(false);
        claw.Transform.Position = new Vector3(0f, clawY - 50f, 0f);
        game.RunFrames(1);
        Assert.Equal(cameraY, camera.Transform.Position.Y);
    }

    [Fact]
    public void The_shaft_picture_scrolls_with_the_camera_height()
    {
        var camera = CameraFollowPlayer.Instance!;
        camera.Transform.Position = new Vector3(0f, -35.5f, -20f);
        game.RunFrames(1);
        var loop = game.Find("ShaftBackground").GetComponent<BackgroundLoop>()!;
        // The scrolled material must be the very object the picture is drawn with, otherwise the
        // offset would change without anything moving on screen.
        Assert.Same(loop.mat, loop.bg!.Material);
        // The offset is a tenth of the camera's height: -35.5 gives -3.55.
        Assert.Equal(-3.55f, loop.mat!.MainTextureOffset.Y, 4);
        Assert.Equal(0f, loop.mat.MainTextureOffset.X);
    }

    [Fact]
    public void A_cloud_crosses_its_screen_in_its_duration_then_starts_over_after_half_a_second()
    {
        var cloud = game.Find("MenuCloud1");
        var logic = cloud.GetComponent<CloudLogic>()!;
        // Set before the screen is activated, so the crossing that begins with it already takes
        // five seconds.
        logic.duration = 5f;
        game.Find("mainMenuScreen").SetActive(true);
        var rect = logic.rectTransform!;
        var y = rect.AnchoredPosition.Y;
        game.RunFor(2.5);
        // Halfway in time is the middle of the screen. From -1300 to 1300 in five seconds is 520
        // units a second, or nearly 9 a frame, so the tolerance of 20 allows about two frames.
        Assert.Equal(0f, rect.AnchoredPosition.X, 20f);
        Assert.Equal(y, rect.AnchoredPosition.Y);
        // Now at 5.05 seconds, just past the crossing, the cloud is back at its start. It still
        // waits there at 5.45 and has set off again by 5.65, after the half second's pause.
        game.RunFor(2.55);
        Assert.Equal(-1300f, rect.AnchoredPosition.X);
        game.RunFor(0.4);
        Assert.Equal(-1300f, rect.AnchoredPosition.X);
        game.RunFor(0.2);
        Assert.True(rect.AnchoredPosition.X > -1300f);
    }

    /// <summary>
    /// Start, target, seconds and time scale. Time scale 0 shows that the count uses real time, and
    /// the row from 0 to 0 still has to run its full duration.
    /// </summary>
    public static TheoryData<int, int, float, float> CountUps => new()
    {
        { 0, 0, 0.6f, 1f },
        { 0, 120, 0.6f, 0f },
        { 10, 15, 0.5f, 0f },
        { 30, 70, 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(CountUps))]
    public void A_count_up_shows_its_start_at_once_rounds_up_and_ends_on_the_target_in_real_time(int start, int target, float duration, float timeScale)
    {
        var text = TextManager.Instance!;
        var label = text.duringEarned!;
        game.World.Time.TimeScale = timeScale;
        game.RunFrames(1);
        var shown = new List<string>();
        // A coroutine runs up to its first yield as soon as it is started, so the start value can
        // be read before any frame passes.
        var routine = text.StartCoroutine(text.IncreaseValueRoutineWithStartValue(target, duration, start));
        shown.Add(label.Text);
        while (!routine.IsDone)
        {
            game.RunFrames(1);
            shown.Add(label.Text);
            // The longest row needs about 36 frames, so 200 only stops a count that would
            // otherwise loop forever.
            Assert.True(shown.Count < 200, "the count never ended");
        }
        Assert.Equal(start.ToString(CultureInfo.CurrentCulture), shown[0]);
        Assert.Equal(target.ToString(CultureInfo.CurrentCulture), shown[^1]);
        var values = shown.Select(s => int.Parse(s, CultureInfo.CurrentCulture)).ToList();
        // Equal to its own sorted copy, so the label never steps backwards.
        Assert.Equal(values.Order(), values);
        // Step k shows the value at k frames of real time, rounded up (a hair of float error may lift a whole value by one).
        for (var k = 0; k < values.Count - 1; k++)
        {
            // For 10 to 15 in half a second, frame 15 is halfway: 12.5 rounds up to 13, and 14 is
            // accepted as well.
            var exact = (int)MathF.Ceiling(start + (target - start) * Math.Min(1f, k / 60f / duration));
            Assert.InRange(values[k], exact, Math.Min(exact + 1, target));
        }
        Assert.InRange(values.Count - 1, (int)(duration * 60) - 1, (int)(duration * 60) + 1);
    }

    [Fact]
    public void The_game_over_count_runs_from_zero_on_its_own_label_while_the_game_is_frozen()
    {
        CloudSaveSystem.cloudSaveData = new CloudSaveData { HeightLevel = 50, SmashLevel = 5 };
        PointSystem.Instance!.ProtectedDuringCurrency = 250;
        game.World.Time.TimeScale = 0f;
        var label = game.Find("gameoverEarnedCoins").GetComponent<TextLabel>()!;
        TextManager.Instance!.RefreshGameOver();
        Assert.Equal("0", label.Text);
        game.RunFor(0.3);
        // 0.3 seconds is about half of a count of 0.6 seconds, so the label should be near 125.
        Assert.InRange(int.Parse(label.Text, CultureInfo.CurrentCulture), 100, 150);
        game.RunFor(0.35);
        Assert.Equal("250", label.Text);
    }

    /// <summary>
    /// Below zero shows 0, 2.9 is cut to 2 and not rounded, and 9 is held at the height level of 5.
    /// </summary>
    [Theory]
    [InlineData(-3.7f, 50, "0")]
    [InlineData(2.9f, 5, "2")]
    [InlineData(9f, 5, "5")]
    [InlineData(50f, 50, "50")]
    public void The_depth_label_at_run_start_is_a_whole_number_within_the_height_level(float height, int heightLevel, string expected)
    {
        CloudSaveSystem.cloudSaveData = new CloudSaveData { HeightLevel = heightLevel, SmashLevel = 5 };
        TextManager.Instance!.RefreshDuringHeightUI(height);
        Assert.Equal(expected, game.Text("duringHeight"));
    }

    [Fact]
    public void The_depth_label_follows_the_claw_every_frame()
    {
        var claw = PlayerEngine.Instance!;
        claw.moveSpeed = 0f;
        claw.Transform.Position = new Vector3(0f, -123.6f, 0f);
        game.RunFrames(1);
        // The label shows the depth without its sign. Here -123.6 goes up to 124, whereas the
        // label at run start cuts its fraction off.
        Assert.Equal("124", game.Text("duringHeight"));
    }
}
