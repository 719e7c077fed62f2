/*
 * Checks how an Animator poses objects over time, in a world that a headless host steps by a given
 * number of seconds. The constructor builds a screen holding a panel and a badge, with two
 * one-second states: Idle, which moves nothing, and Slide, which moves both objects. Tests set the
 * speed, play a state, run the host and read the properties back. Slide takes the panel's X from 0
 * to 100, so X reads as the percentage of the state played.
 */
using System.Numerics;
using Deepclaw.Engine.Animation;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.UI;

namespace Deepclaw.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private const string Slide = "Slide";
    private const string Idle = "Idle";

    private readonly HeadlessHost host = new(clock => new World(new WorldOptions { Clock = clock }));
    private readonly Animator animator;
    private readonly SceneObject panel;
    private readonly RectTransform badge;
    private readonly CanvasGroup badgeGroup;

    public AnimatorTests()
    {
        var screen = host.World.CreateObject("screen");
        panel = screen.AddChild("panel");
        var badgeObject = panel.AddChild("badge");
        badge = badgeObject.AddComponent<RectTransform>();
        badgeGroup = badgeObject.AddComponent<CanvasGroup>();
        animator = screen.AddComponent<Animator>();
        // Idle has to be added first: the first state added is the one entered when nothing was
        // played.
        animator.AddState(new AnimatorState(Idle, 1f));
        // Paths start at the animator's object, and the bare name "badge" must find the badge even
        // though it sits under the panel. At 0.25 s the tracks give X 25, Y 12.5 and alpha 0.5;
        // alpha reaches 1 at 0.5 s and stays there.
        animator.AddState(new AnimatorState(Slide, 1f)
            .Track("panel", AnimatedProperty.PositionX, new(0f, 0f), new(1f, 100f))
            .Track("panel/badge", AnimatedProperty.PositionY, new(0f, 10f), new(1f, 20f))
            .Track("badge", AnimatedProperty.Alpha, new(0f, 0f), new(0.5f, 1f)));
    }

    // Forward to the end first, then the given speed and Play of the same state.
    [Theory]
    [InlineData(-1f, 0.25, 75f)]
    [InlineData(-1f, 0.5, 50f)]
    [InlineData(-1f, 2.0, 0f)]
    [InlineData(-2f, 0.25, 50f)]
    [InlineData(1f, 0.5, 100f)]
    [InlineData(0f, 0.5, 100f)]
    public void PlayingTheCurrentStateBackwardsGoesOnFromWhereItIs(float speed, double seconds, float expectedX)
    {
        animator.Play(Slide);
        host.RunFor(1.0);
        Assert.Equal(100f, panel.Transform.LocalPosition.X, 3);

        // Play on the current state must not restart it. From X 100, speed -1 for 0.25 s gives 75,
        // and for 2 s it stops at 0; speeds 1 and 0 leave it at 100.
        animator.Speed = speed;
        animator.Play(Slide);
        host.RunFor(seconds);

        Assert.Equal(expectedX, panel.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(1f, 0.25, 25f, 12.5f, 0.5f)]
    [InlineData(1f, 0.75, 75f, 17.5f, 1f)]
    [InlineData(-1f, 0.25, 75f, 17.5f, 1f)]
    [InlineData(-1f, 0.75, 25f, 12.5f, 0.5f)]
    public void AFreshStateStartsAtTheEndItPlaysFrom(float speed, double seconds, float x, float badgeY, float alpha)
    {
        // The speed is set before Play because its sign decides the end the state enters at. At -1
        // it enters at 1 s, so 0.25 s later it stands at 0.75 s: X 75, Y 17.5, alpha 1.
        animator.Speed = speed;
        animator.Play(Slide);

        host.RunFor(seconds);

        Assert.Equal(x, panel.Transform.LocalPosition.X, 3);
        Assert.Equal(badgeY, badge.AnchoredPosition.Y, 3);
        Assert.Equal(alpha, badgeGroup.Alpha, 3);
    }

    [Fact]
    public void AFrozenGameHoldsThePose()
    {
        animator.Play(Slide);
        host.RunFor(0.5);
        host.World.Time.TimeScale = 0;

        host.RunFor(1.0);

        Assert.Equal(50f, panel.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ALoopingStateWrapsAround()
    {
        animator.AddState(new AnimatorState("Spin", 1f, loop: true).Track("panel", AnimatedProperty.RotationZ, new(0f, 0f), new(1f, 360f)));
        animator.Play("Spin");

        // One full turn and a quarter of the next: 0.25 of 360 degrees is 90.
        host.RunFor(1.25);

        Assert.Equal(90f, panel.Transform.LocalEulerAngles.Z, 2);
    }

    [Theory]
    [InlineData(1f, false, true, 0.5, Slide)]
    [InlineData(1f, true, true, 0.5, Slide)]
    [InlineData(1f, true, true, 1.1, Idle)]
    [InlineData(-1f, true, true, 0.5, Slide)]
    [InlineData(-1f, true, true, 1.1, Idle)]
    [InlineData(1f, true, false, 0.1, Idle)]
    [InlineData(1f, false, false, 2.0, Slide)]
    public void ABooleanSwitchesState(float speed, bool idle, bool atEnd, double seconds, string expected)
    {
        // The transition leaves Slide for Idle when the parameter, also named "Idle", is true.
        // With atEnd it waits for the state to finish, in either direction: still Slide at 0.5 s,
        // Idle at 1.1 s. Without atEnd it has switched by 0.1 s.
        animator.AddTransition(new AnimatorTransition(Slide, Idle, "Idle", true, atEnd));
        animator.Speed = speed;
        animator.Play(Slide);

        animator.SetBool("Idle", idle);
        host.RunFor(seconds);

        Assert.Equal(expected, animator.CurrentStateName);
    }

    [Fact]
    public void TheFirstStateIsEnteredWhenNothingWasPlayed()
    {
        host.RunFrames(1);

        Assert.Equal(Idle, animator.CurrentStateName);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
    }
}
