/*
 * Checks how SharedPointer merges two pointers, one moved by a script and one standing in for the
 * person's mouse. Each Read gives the state for one frame and depends on earlier reads, so the
 * number and order of reads are part of every test. The first three tests call Read directly,
 * while the last lets a headless world read the pointer and counts button clicks. xUnit builds a
 * new instance for each test, so no pointer state carries over.
 */
using System.Numerics;
using Deepclaw.Driver;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.UI;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>The script's pointer and the person's mouse at the window, as the driver shares them.</summary>
public sealed class DriverSharedPointerTests
{
    private readonly ScriptedPointer script = new();
    private readonly ScriptedPointer person = new();
    private readonly SharedPointer shared;

    /// <summary>
    /// The two pointers start at different places, so a position alone tells which of them a read
    /// followed.
    /// </summary>
    public DriverSharedPointerTests()
    {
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
        // This read comes before the move, so the mouse is seen at rest first and then somewhere
        // else.
        shared.Read();
        person.MoveTo(new Vector2(600, 700));
        Assert.Equal(new PointerState(false, new Vector2(600, 700)), shared.Read());

        script.Press(new Vector2(30, 30));
        Assert.Equal(new PointerState(true, new Vector2(30, 30)), shared.Read());
        script.Release();
        // The release lands where the press was, so the script's tap still clicks its button.
        Assert.Equal(new PointerState(false, new Vector2(30, 30)), shared.Read());
        // One read after the release the pointer is back at the mouse, though the mouse has not
        // moved again.
        Assert.Equal(new Vector2(600, 700), shared.Read().Position);

        person.Press(new Vector2(650, 700));
        Assert.Equal(new PointerState(true, new Vector2(650, 700)), shared.Read());
    }

    [Fact]
    public void A_mouse_held_through_the_scripts_tap_is_no_press_until_it_is_let_go()
    {
        shared.Read();
        person.MoveTo(new Vector2(600, 700));
        shared.Read();

        script.Press(new Vector2(30, 30));
        shared.Read();
        // The mouse goes down while the script still holds its press, so the next read keeps
        // reporting the script's position.
        person.Press(new Vector2(600, 700));
        Assert.Equal(new PointerState(true, new Vector2(30, 30)), shared.Read());
        script.Release();
        // Uses up the frame that reports the script's release; only the read after it shows the
        // mouse again.
        shared.Read();
        Assert.Equal(new PointerState(false, new Vector2(600, 700)), shared.Read());
        // Moving the held mouse changes the position but still doesn't turn it into a press.
        person.MoveTo(new Vector2(610, 700));
        Assert.Equal(new PointerState(false, new Vector2(610, 700)), shared.Read());

        // The release has to be read before the next press, since that is what makes a new press
        // count.
        person.Release();
        Assert.Equal(new PointerState(false, new Vector2(610, 700)), shared.Read());
        person.Press(new Vector2(610, 700));
        Assert.Equal(new PointerState(true, new Vector2(610, 700)), shared.Read());
    }

    [Fact]
    public void A_button_shown_by_the_scripts_tap_under_a_held_mouse_is_not_clicked_when_the_mouse_is_let_go()
    {
        // The script's tap on "confirm" opens a screen whose "offer" sits where the person's mouse is held.
        var centre = new Vector2(540, 960);
        var clicks = new List<string>();
        var host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, PointerSource = shared }));
        var canvas = host.World.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        canvas.AddComponent<RectTransform>();
        var confirm = AddButton(canvas, "confirm", clicks);
        var offer = AddButton(canvas, "offer", clicks);
        // Both buttons have the same size and place, so offer stays hidden until confirm has been
        // clicked.
        offer.SetActive(false);
        // This is confirm's second listener; the one from AddButton records the click, and this
        // one swaps the buttons.
        confirm.GetComponent<Button>()!.AddListener(() =>
        {
            confirm.SetActive(false);
            offer.SetActive(true);
        });
        person.MoveTo(centre + new Vector2(20, 20));
        host.RunFrames(2);

        script.Press(centre);
        host.RunFrames(1);
        // The person presses between the script's press and release, so the mouse is already down
        // when offer appears beneath it.
        person.Press(centre + new Vector2(20, 20));
        host.RunFrames(1);
        script.Release();
        host.RunFrames(2);
        person.Release();
        host.RunFrames(2);
        Assert.Equal(["confirm"], clicks);

        // A press the person begins on the offer clicks it.
        person.Press(centre + new Vector2(20, 20));
        host.RunFrames(1);
        person.Release();
        host.RunFrames(1);
        Assert.Equal(["confirm", "offer"], clicks);
    }

    private static SceneObject AddButton(SceneObject parent, string name, List<string> clicks)
    {
        var obj = parent.AddChild(name);
        // A side of 300 reaches 150 from the middle, so the mouse's offset of 20 by 20 still lands
        // on the button.
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 300);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().AddListener(() => clicks.Add(name));
        return obj;
    }
}
