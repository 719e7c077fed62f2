/*
 * Checks which of two pointers SharedPointer reports when a script and a person both have one.
 * Both sides are ScriptedPointer objects here, so the test can move the person's mouse too. Each
 * Read stands for one frame, and its answer depends on the reads before it, so the order of moves
 * and reads is part of each test.
 */
using System.Numerics;
using Deepclaw.Driver;
using Deepclaw.Engine.Input;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>The script's pointer and the person's mouse at the window, as the driver shares them.</summary>
public sealed class DriverSharedPointerTests
{
    private readonly ScriptedPointer script = new();
    private readonly ScriptedPointer person = new();
    private readonly SharedPointer shared;

    public DriverSharedPointerTests()
    {
        // The two start at different places, so every position read shows whose pointer it is.
        person.MoveTo(new Vector2(500, 500));
        script.MoveTo(new Vector2(10, 10));
        shared = new SharedPointer(script, person);
    }

    [Fact]
    public void A_resting_mouse_leaves_the_pointer_to_the_script()
    {
        Assert.Equal(new Vector2(10, 10), shared.Read().Position);
        script.Press(new Vector2(20, 20));
        Assert.Equal(new PointerState(true, new Vector2(20, 20)), shared.Read());
        script.Release();
        Assert.Equal(new PointerState(false, new Vector2(20, 20)), shared.Read());
    }

    [Fact]
    public void A_moved_mouse_points_except_while_the_script_presses_and_on_the_frame_it_lets_go()
    {
        // This read lets the shared pointer meet the mouse at rest at (500, 500), so that the next
        // position counts as a move.
        shared.Read();
        person.MoveTo(new Vector2(600, 700));
        Assert.Equal(new PointerState(false, new Vector2(600, 700)), shared.Read());

        script.Press(new Vector2(30, 30));
        Assert.Equal(new PointerState(true, new Vector2(30, 30)), shared.Read());
        script.Release();
        // The release lands where the press was, so the script's tap still clicks its button.
        Assert.Equal(new PointerState(false, new Vector2(30, 30)), shared.Read());
        // One read after the release the mouse points again, at the place it moved to earlier,
        // without having to move anew.
        Assert.Equal(new Vector2(600, 700), shared.Read().Position);

        person.Press(new Vector2(650, 700));
        Assert.Equal(new PointerState(true, new Vector2(650, 700)), shared.Read());
    }
}
