/*
 * Checks which button a tap reaches when screens lie on top of each other. The constructor builds
 * a canvas with a full-screen button and, above it, a smaller one on a screen with its own
 * raycaster and group. A scripted pointer presses and releases over separate frames, and the
 * buttons write their names into a shared list of clicks. The cases switch off one part at a time
 * or add another canvas, then compare that list.
 */
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.UI;

namespace Deepclaw.Engine.Tests.UI;

public sealed class HitTestTests
{
    private static readonly Vector2 Centre = new(540, 960);

    private readonly ScriptedPointer pointer = new();
    private readonly HeadlessHost host;
    private readonly List<string> clicks = [];
    private readonly SceneObject canvas;
    private readonly SceneObject upper;

    // canvas (hit-testing) > lower > button "under" (full screen); canvas > upper (own hit-testing, group) > button "over".
    public HitTestTests()
    {
        host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, PointerSource = pointer }));
        canvas = Canvas("canvas", 0);
        var lower = Screen(canvas, "lower");
        // Stretch replaces the 300 x 300 size from AddButton, so this button lies under the whole
        // screen and catches what the upper one lets through.
        AddButton(lower, "under").GetComponent<RectTransform>()!.Stretch();
        upper = Screen(canvas, "upper");
        // With its own raycaster this screen is tested apart from the canvas, which is why it
        // still takes taps when the canvas raycaster is off.
        upper.AddComponent<GraphicRaycaster>();
        upper.AddComponent<CanvasGroup>();
        AddButton(upper, "over");
    }

    /// <summary>
    /// Makes a root object with its own raycaster; the sort order decides which canvas gets a tap
    /// first, the higher one winning.
    /// </summary>
    private SceneObject Canvas(string name, int sortOrder)
    {
        var obj = host.World.CreateObject(name);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        obj.AddComponent<GraphicRaycaster>();
        obj.AddComponent<RectTransform>();
        return obj;
    }

    private static SceneObject Screen(SceneObject parent, string name)
    {
        var screen = parent.AddChild(name);
        screen.AddComponent<RectTransform>().Stretch();
        return screen;
    }

    private SceneObject AddButton(SceneObject parent, string name)
    {
        var obj = parent.AddChild(name);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 300);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().AddListener(() => clicks.Add(name));
        return obj;
    }

    /// <summary>
    /// Press and release get a frame each, since the input has to see the button down before it
    /// sees it up; without the frame between them the press could be missed.
    /// </summary>
    private void Tap(Vector2 at)
    {
        pointer.Press(at);
        host.RunFrames(1);
        pointer.Release();
        host.RunFrames(1);
    }

    [Theory]
    [InlineData("nothing changed", "over")]
    [InlineData("upper group lets taps through", "under")]
    [InlineData("upper group not interactable", null)]
    [InlineData("upper hit-testing off", "under")]
    [InlineData("upper switched off", "under")]
    [InlineData("canvas hit-testing off", "over")]
    [InlineData("canvas and upper hit-testing off", null)]
    [InlineData("input module off", null)]
    [InlineData("button not interactable", null)]
    [InlineData("button graphic takes no taps", "under")]
    [InlineData("canvas with a higher sort order above", "popup")]
    [InlineData("canvas with a lower sort order beneath", "over")]
    public void ATapReachesTheTopmostGraphicOfAScreenThatTakesTaps(string situation, string? clicked)
    {
        var over = upper.Find("over")!;
        // "nothing changed" matches no case and leaves the scene as the constructor built it.
        switch (situation)
        {
            // A group that does not block is skipped by the hit test, so the tap falls through to
            // "under".
            case "upper group lets taps through": upper.GetComponent<CanvasGroup>()!.BlocksRaycasts = false; break;
            // A group that is not interactable still stops the tap: "over" is hit but does not
            // click, and "under" gets nothing. The same goes for a single button that is not
            // interactable.
            case "upper group not interactable": upper.GetComponent<CanvasGroup>()!.Interactable = false; break;
            // The canvas raycaster does not take over the graphics of this screen, so "over" is
            // out of reach and the tap goes to "under".
            case "upper hit-testing off": upper.GetComponent<GraphicRaycaster>()!.Enabled = false; break;
            case "upper switched off": upper.SetActive(false); break;
            case "canvas hit-testing off": canvas.GetComponent<GraphicRaycaster>()!.Enabled = false; break;
            case "canvas and upper hit-testing off":
                canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
                upper.GetComponent<GraphicRaycaster>()!.Enabled = false;
                break;
            case "input module off": host.World.Ui.InputModuleEnabled = false; break;
            case "button not interactable": over.GetComponent<Button>()!.Interactable = false; break;
            // The graphic is what gets hit, so without it as a target the button cannot be
            // reached, though it is still interactable.
            case "button graphic takes no taps": over.GetComponent<Image>()!.RaycastTarget = false; break;
            case "canvas with a higher sort order above": AddButton(Canvas("popup canvas", 1), "popup"); break;
            case "canvas with a lower sort order beneath": AddButton(Canvas("popup canvas", -1), "popup"); break;
        }

        Tap(Centre);

        // A null name stands for no click at all. Comparing the whole list also catches a second
        // button clicked by the same tap.
        Assert.Equal(clicked == null ? [] : [clicked], clicks);
    }

    [Theory]
    [InlineData(540, 960, "over")]
    [InlineData(540 + 140, 960 - 140, "over")]
    [InlineData(540 + 160, 960, "under")]
    [InlineData(10, 10, "under")]
    public void TheTapPointIsMappedOntoTheCanvas(float x, float y, string clicked)
    {
        // The upper button is 300 wide around the centre and so reaches 150 to each side: an
        // offset of 140 still hits it, 160 misses it and lands on "under".
        Tap(new Vector2(x, y));

        Assert.Equal([clicked], clicks);
    }

    [Fact]
    public void PressAndReleaseOnDifferentButtonsClickNothing()
    {
        pointer.Press(Centre);
        host.RunFrames(1);
        // This point lies on "under", so the release is over a different button from the press and
        // neither may click.
        pointer.MoveTo(new Vector2(10, 10));
        host.RunFrames(1);
        pointer.Release();
        host.RunFrames(1);

        Assert.Empty(clicks);
    }

    [Fact]
    public void A_button_held_while_the_input_goes_off_is_let_go_and_clicks_nothing_when_it_comes_back()
    {
        var over = upper.Children[0].GetComponent<Button>()!;
        pointer.Press(Centre);
        host.RunFrames(1);
        Assert.Equal(ButtonState.Pressed, over.State);

        host.World.Ui.InputModuleEnabled = false;
        // The button is let go in a frame with the input off, while the pointer itself is still
        // held down.
        host.RunFrames(1);
        Assert.Equal(ButtonState.Normal, over.State);

        host.World.Ui.InputModuleEnabled = true;
        // The pointer comes up over the button it was pressed on, but that press was dropped when
        // the input went off, so no click may follow.
        pointer.Release();
        host.RunFrames(1);
        Assert.Empty(clicks);
    }
}
