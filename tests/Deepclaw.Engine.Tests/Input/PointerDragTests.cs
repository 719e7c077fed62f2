using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Timing;

namespace Deepclaw.Engine.Tests.Input;

/// <summary>The finger's drag is taken in grains of the view, so that a recorded drag fed back as the view's own pointer reads the same.</summary>
public sealed class PointerDragTests
{
    [Theory]
    [InlineData(540f, 1080f, 123.37f, 123.5f)]
    [InlineData(540f, 1080f, 123.2f, 123f)]
    [InlineData(1080f, 1920f, -7.76f, -8f)]
    [InlineData(777f, 1013f, 400.1f, 400f)]
    public void A_finger_drags_in_half_units_of_the_view_whatever_the_window(float width, float height, float viewX, float dragX)
    {
        var pointer = new ScriptedPointer();
        var world = new World(new WorldOptions { PointerSource = pointer });
        var screen = new Vector2(width, height);
        world.Input.ScreenSize = screen;
        var scale = MathF.Min(width / 1080f, height / 1920f);
        pointer.Press(new Vector2(viewX * scale + (width - 1080f * scale) / 2, height / 2));
        world.Step();

        Assert.Equal(dragX, world.Input.DragX, 0.26f);
        Assert.Equal(0f, world.Input.DragX % PointerInput.DragGrain);

        var replay = new ScriptedPointer();
        var again = new World(new WorldOptions { PointerSource = replay });
        replay.Press(new Vector2(world.Input.DragX, 0f));
        again.Step();
        Assert.Equal(world.Input.DragX, again.Input.DragX);
    }

    /// <summary>A held key carried into another world goes on as the same drag: no new drag starts there.</summary>
    [Fact]
    public void A_drag_goes_on_from_the_state_it_is_given()
    {
        var pointer = new ScriptedPointer();
        var clock = new ManualClock();
        var world = new World(new WorldOptions { PointerSource = pointer, Clock = clock });
        world.Input.SteerKeys = 1;
        clock.Advance(0.1);
        world.Step();
        var carried = world.Input.CaptureDrag();

        var again = new World(new WorldOptions { PointerSource = new ScriptedPointer(), Clock = new ManualClock() });
        again.Input.RestoreDrag(carried);
        again.Input.SteerKeys = 1;
        again.Step();

        Assert.True(again.Input.IsDragging);
        Assert.False(again.Input.DragStarted);
        Assert.Equal(carried.DragX, again.Input.DragX);
    }
}
