/*
 * Plays whole runs through GameHarness and checks the claw's position, speed, head tilt and coin
 * balance as frames pass. The tests bring a new player's game to the menu and, where they need
 * one, start a run; singletons such as PlayerEngine.Instance are read only after that menu is
 * reached and belong to that one game. Finger and SteerKeys input is set first and shows its
 * effect only once frames are run. Depth is negative Y, so height level 50 means a bottom at -50,
 * and the shaft reaches 1.7 units to either side of its middle.
 */
using System.Numerics;
using Deepclaw.Engine.Physics;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.Flow;

/// <summary>The claw's drop-in, descent and climb, its steering and tilt, and what its smashes pay.</summary>
public sealed class FlowClawTests
{
    [Fact]
    public void The_claw_drops_in_sinks_to_the_height_level_in_two_seconds_and_passes_through_items_until_it_climbs()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 50);
        game.RunToPlayableMenu();
        var claw = PlayerEngine.Instance!;
        var collider = claw.GetComponent<Collider2D>()!;
        game.Tap("StartButton");
        Assert.False(collider.Enabled);
        Assert.Equal(0f, claw.moveSpeed);
        // The wait compares floats exactly, so the drop-in has to land on -1 itself and not just
        // near it. The two seconds of the descent are counted from here, not from the tap.
        game.RunUntil(() => claw.Transform.Position.Y == -1f, 1, "the end of the drop-in");
        Assert.True(CameraFollowPlayer.Instance!.follow);
        var descentStart = game.World.Time.GameTimeSinceStart;
        // The depth is part of the condition because a claw that is not moving could also be one
        // still standing at -1, before the descent has begun.
        game.RunUntil(() => !claw.isMoving && claw.Transform.Position.Y < -49f, 3, "the end of the descent");
        Assert.InRange(game.World.Time.GameTimeSinceStart - descentStart, 1.95, 2.05);
        Assert.Equal(-50f, claw.Transform.Position.Y, 0.0001f);
        Assert.False(collider.Enabled);
        Assert.Equal(5, LevelManager.Instance!.createdObjects.Count);
        // The claw rests at the bottom: still at speed 0 after 0.75 seconds, then climbing within
        // 0.2 more. The collider switching on marks the start of the climb.
        game.RunFor(0.75);
        Assert.Equal(0f, claw.moveSpeed);
        game.RunUntil(() => collider.Enabled, 0.2, "the climb");
        Assert.Equal(PlayerEngine.ClimbSpeed, claw.moveSpeed);
        Assert.Equal(5, claw.remainingSmashes);
        // Five items were created, yet all five smashes are left and nothing is earned, so the way
        // down neither paid nor used up a smash.
        Assert.Equal(0, PointSystem.Instance!.ProtectedDuringCurrency);
        var y = claw.Transform.Position.Y;
        game.RunFor(1);
        Assert.Equal(7.8f, claw.Transform.Position.Y - y, 0.2f);
        Assert.Equal(claw.Transform.Position.Y + 2f, CameraFollowPlayer.Instance.Transform.Position.Y, 0.01f);
    }

    [Theory]
    [InlineData(0.9f, 1)]
    [InlineData(0.1f, -1)]
    public void Dragging_steers_the_claw_sideways_within_the_shaft_and_tilts_its_head_at_most_30_degrees(float to, int side)
    {
        using var game = GameHarness.NewPlayer(heightLevel: 300);
        game.RunToPlayableMenu();
        game.StartRun();
        var claw = PlayerEngine.Instance!;
        var head = claw.SceneObject.Children[0].Transform;
        var size = game.World.Input.ScreenSize;
        game.Finger.Press(new Vector2(size.X * 0.5f, size.Y * 0.5f));
        game.RunFrames(1);
        // A press alone must not steer: only movement away from the pressed point counts, so the
        // first frame leaves the offset at 0.
        Assert.Equal(0f, claw.offset);
        var tilted = false;
        for (var frame = 0; frame < 90; frame++)
        {
            // The finger travels for 20 frames and then holds for the other 70, so the claw has
            // time to reach the wall. With to = 0.9, frame 10 gives 0.5 + 0.4 * 0.5 = 0.7 of the
            // width, and from frame 20 on it stays at 0.9.
            game.Finger.MoveTo(new Vector2(size.X * (0.5f + (to - 0.5f) * Math.Min(1f, frame / 20f)), size.Y * 0.5f));
            game.RunFrames(1);
            Assert.InRange(claw.Transform.Position.X, -1.7f, 1.7f);
            var tilt = head.LocalEulerAngles.Z;
            Assert.InRange(tilt, -30f, 30f);
            // The head leans against the direction of travel, a negative angle when moving right.
            // One such frame is enough, since the tilt need not last while the claw rests at the
            // wall.
            tilted |= Math.Sign(tilt) == -side;
        }
        Assert.True(tilted);
        Assert.Equal(1.7f * side, claw.Transform.Position.X, 0.01f);
        game.Finger.Release();
        game.RunFrames(2);
        Assert.False(claw.userInputActive);
        Assert.Equal(0f, claw.rb!.Velocity.X);
        Assert.Equal(0f, head.LocalEulerAngles.Z);
    }

    /// <summary>The same drag, as a share of the view, at window sizes from small to full screen (where bars fill the sides).</summary>
    [Fact]
    public void A_drag_moves_the_claw_as_far_at_every_window_size()
    {
        var travels = new List<float>();
        // The view is the largest 9:16 width that fits, centred between bars. For 1920 x 1080 it
        // is 607.5 wide with 656.25 on the left; for 1000 x 960 it is 540 with 230; the narrow 360
        // x 900 has no side bars.
        foreach (var (width, height) in new[] { (1080f, 1920f), (540f, 960f), (1000f, 960f), (1920f, 1080f), (360f, 900f) })
        {
            using var game = GameHarness.NewPlayer(heightLevel: 300);
            game.RunToPlayableMenu();
            game.StartRun();
            // The size has to be set before the press, because the finger positions below are
            // worked out from it.
            game.World.Input.ScreenSize = new Vector2(width, height);
            var claw = PlayerEngine.Instance!;
            var start = claw.Transform.Position.X;
            // A drag of 0.185 of the view's width over a third of a second, from the view's middle.
            var view = MathF.Min(width, height * 9f / 16f);
            var left = (width - view) / 2;
            game.Finger.Press(new Vector2(left + view * 0.5f, height / 2));
            game.RunFrames(1);
            for (var frame = 1; frame <= 20; frame++)
            {
                game.Finger.MoveTo(new Vector2(left + view * (0.5f + 0.185f * frame / 20f), height / 2));
                game.RunFrames(1);
            }
            // Holding still for 30 frames lets the claw catch up with the finger before its travel
            // is measured.
            game.RunFrames(30);
            game.Finger.Release();
            game.RunFrames(1);
            travels.Add(claw.Transform.Position.X - start);
        }
        // About a fifth of the view's 5.6 units, the same wherever the window is.
        Assert.InRange(travels[0], 0.9f, 1.4f);
        // The range check on the first travel comes before this one, as equal travels alone would
        // also pass if the claw had not moved at all. The expected 0.185 * 5.6 is about 1.04
        // units, short of the wall at 1.7, which would otherwise hide a difference.
        Assert.All(travels, travel => Assert.Equal(travels[0], travel, 0.02f));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_held_steering_key_moves_the_claw_at_a_steady_pace_and_letting_go_stops_it(int key)
    {
        using var game = GameHarness.NewPlayer(heightLevel: 300);
        game.RunToPlayableMenu();
        game.StartRun();
        var claw = PlayerEngine.Instance!;
        game.World.Input.SteerKeys = key;
        // The first 0.05 seconds are left out of the measurement. At the upper limit of 6.5 units
        // a second the claw covers 1.3 units in the whole 0.2 seconds, so the wall does not cut
        // the pace short. Multiplying by the key makes it positive for both directions.
        game.RunFor(0.05);
        var x = claw.Transform.Position.X;
        game.RunFor(0.15);
        // The pace is steady (before the wall): neither a crawl nor a jump across the shaft.
        var pace = (claw.Transform.Position.X - x) / 0.15f * key;
        Assert.InRange(pace, 4.5f, 6.5f);
        Assert.True(claw.userInputActive);
        Assert.Equal(-MathF.Sign(key), MathF.Sign(claw.SceneObject.Children[0].Transform.LocalEulerAngles.Z));
        game.World.Input.SteerKeys = 0;
        game.RunFrames(2);
        Assert.False(claw.userInputActive);
        Assert.Equal(0f, claw.rb!.Velocity.X);
        game.World.Input.SteerKeys = key;
        // Two seconds are far more than the shaft's width needs at this pace, so the claw ends
        // held at the wall on the key's side.
        game.RunFor(2);
        Assert.Equal(1.7f * key, claw.Transform.Position.X, 0.01f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_steering_key_moves_the_claw_one_bomb_width_within_the_first_nine_frames(int key)
    {
        // One bomb width: about 45 pixels of a 700-pixel-high window showing 10 units.
        const float bombWidth = 45f / 70f;
        using var game = GameHarness.NewPlayer(heightLevel: 300);
        game.RunToPlayableMenu();
        game.StartRun();
        var claw = PlayerEngine.Instance!;
        var start = claw.Transform.Position.X;
        game.World.Input.SteerKeys = key;

        var frames = 0;
        // The limit of 60 frames ends the loop if the claw never gets there, and the range check
        // then fails. The width is about 0.64 units, so 6 to 9 frames of a sixtieth of a second
        // mean roughly 6.4 down to 4.3 units a second.
        while ((claw.Transform.Position.X - start) * key < bombWidth && frames < 60)
        {
            game.RunFrames(1);
            frames++;
        }

        // Full pace from the first frames, as a quick drag of the mouse: no slow start, and no jump either.
        Assert.InRange(frames, 6, 9);
    }

    [Fact]
    public void A_steering_key_presses_no_button()
    {
        using var game = GameHarness.NewPlayer();
        game.RunToPlayableMenu();
        game.World.Input.SteerKeys = 1;
        game.RunFor(1);
        Assert.False(GameManager.Instance!.RunInProgress);
        Assert.True(game.IsActive("mainMenuScreen"));
    }

    /// <summary>
    /// Kind is an index into the level's ghosts, except 4, which picks the special item. At the
    /// same depth of 250.5 that one pays 5 * 50 = 250.
    /// </summary>
    [Theory]
    [InlineData(-250.5f, 0, 50)]
    [InlineData(-250.5f, 4, 250)]
    [InlineData(-99.9f, 0, 30)]
    [InlineData(-150f, 1, 40)]
    public void A_smash_pays_more_the_deeper_it_is_and_five_times_for_a_special_item(float height, int kind, int coins)
    {
        using var game = GameHarness.NewPlayer(heightLevel: 300);
        game.RunToPlayableMenu();
        game.StartRun();
        var level = LevelManager.Instance!;
        var template = kind == 4 ? level.specialGhost! : level.ghosts[kind];
        var claw = PlayerEngine.Instance!;
        // Only the one item of the test in the claw's way.
        foreach (var created in level.createdObjects) game.World.Destroy(created);
        // Starting two units below leaves the claw to climb into the item by itself, so the smash
        // comes from a real collision.
        claw.Transform.Position = new Vector3(0f, height - 2f, 0f);
        // The item sits where the claw's box first touches it at the given height.
        var item = game.World.Instantiate(template, new Vector3(0f, height + 0.35f + ReachOf(template), 0f), level.ghostsTransform);
        if (kind == 4) item.Transform.LocalScale = new Vector3(0.15f, 0.15f, 0f);
        item.GetComponent<Ghost_Engine>()!.moveSpeed = 0f;
        game.RunUntil(() => PointSystem.Instance!.ProtectedDuringCurrency > 0, 2, "the smash");
        Assert.Equal(coins, PointSystem.Instance!.ProtectedDuringCurrency);
        Assert.Equal(4, claw.remainingSmashes);
        Assert.True(item.GetComponent<Ghost_Engine>()!.pickdUp);
        // The balance is right at once, but the label is read only after 0.6 seconds have passed.
        game.RunFor(0.6);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.CurrentCulture), game.Text("duringEarned"));
        Assert.Equal("4", game.Text("remainingSmashes"));
    }

    /// <summary>
    /// The circle's radius is in the item's own units and has to be scaled. The special item is
    /// measured at 0.15 because the test shrinks it to that only after placing it; the two values
    /// must stay the same.
    /// </summary>
    private static float ReachOf(Engine.Core.ObjectTemplate template)
    {
        var copy = template.Build();
        var circle = copy.GetComponent<CircleCollider2D>()!;
        var scale = template.Name == "SpecialItem" ? 0.15f : copy.Transform.LocalScale.Y;
        return circle.Radius * scale;
    }
}
