/*
 * Runs the widgets in a headless world and checks what they show after measured stretches of
 * simulated time. The tests build a WidgetWorld of their own, except for the one that calls
 * RotateUI.ShorterTurn directly. Widgets are set up inside the AddElement callback, because the
 * element joins the canvas as soon as that callback returns. The test then steps the host with
 * RunFrames or RunFor and reads the transform, the image or the log sink.
 */
using System.Numerics;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Presentation.Widgets;

namespace Deepclaw.Game.Tests.Presentation.Widgets;

public sealed class WidgetTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void PulseRunsOnRealTimeWhetherOrNotTheGameIsFrozen(float timeScale)
    {
        var fixture = new WidgetWorld();
        var pulse = fixture.AddElement("pulse", e => e.AddComponent<SmartUIAnimation>()).GetComponent<SmartUIAnimation>()!;
        // Set before the first frame, so the whole test runs at this scale. With 0 the game's time
        // stands still, and only a widget driven by real time can still move.
        fixture.World.Time.TimeScale = timeScale;

        // One frame lets the widget write its starting scale of about 0.5. A second later it is at
        // 1 and after another it is back at 0.5; the tolerance absorbs that extra first frame.
        fixture.Host.RunFrames(1);
        Assert.Equal(0.5f, pulse.Transform.LocalScale.X, 0.02f);
        fixture.Host.RunFor(1.0);
        Assert.Equal(1f, pulse.Transform.LocalScale.X, 0.02f);
        fixture.Host.RunFor(1.0);
        Assert.Equal(0.5f, pulse.Transform.LocalScale.X, 0.02f);
    }

    [Fact]
    public void OnlyTheFirstTickedMotionActs()
    {
        var fixture = new WidgetWorld();
        var element = fixture.AddElement("both", e =>
        {
            var widget = e.AddComponent<SmartUIAnimation>();
            // Two motions are asked for on one widget. The assertions expect the scaling to act
            // and the shake to leave the position alone.
            widget.selectedAnimation = Options.Shake;
            widget.ShrinkAndExpand = true;
            e.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(40, 0);
        });

        // Not a whole number of seconds: the pulse test finds scale 1 exactly one second in, and a
        // stop at such a point would fail the NotEqual check below.
        fixture.Host.RunFor(2.5);

        Assert.Equal(new Vector2(40, 0), element.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.NotEqual(1f, element.Transform.LocalScale.X);
    }

    [Fact]
    public void ShakeReturnsToItsPlaceWhenItEnds()
    {
        var fixture = new WidgetWorld();
        var element = fixture.AddElement("shaker", e =>
        {
            e.AddComponent<SmartUIAnimation>().selectedAnimation = Options.Shake;
            e.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(12, 34);
        });
        var rect = element.GetComponent<RectTransform>()!;

        fixture.Host.RunFor(1.5);
        // Shows that the shake is really displacing the element; without this check a widget that
        // never moved would pass the loop below on its first frame.
        Assert.NotEqual(12f, rect.AnchoredPosition.X);
        var backHome = false;
        // Steps one frame at a time, up to 40, until the position equals the start exactly. There
        // is no tolerance, so the widget has to restore the stored place and not merely come near
        // it.
        for (var frame = 0; frame < 40 && !backHome; frame++)
        {
            fixture.Host.RunFrames(1);
            backHome = rect.AnchoredPosition == new Vector2(12, 34);
        }
        Assert.True(backHome);
    }

    /// <summary>
    /// The turn is the signed difference brought to its shorter form: 350 to 8 is +18 and not -342,
    /// and 180 to -8 is +172 and not -188.
    /// </summary>
    [Theory]
    [InlineData(350f, 8f, 18f)]
    [InlineData(10f, -8f, -18f)]
    [InlineData(0f, 8f, 8f)]
    [InlineData(180f, -8f, 172f)]
    public void RockingTurnsTheShorterWayRound(float from, float to, float expectedTurn) =>
        Assert.Equal(expectedTurn, RotateUI.ShorterTurn(from, to), 3);

    [Fact]
    public void RockingFromThreeHundredFiftyPassesThroughZero()
    {
        var fixture = new WidgetWorld();
        var element = fixture.AddElement("rocker", e =>
        {
            // The tilt is in place before RotateUI is added, so the first turn starts from 350 and
            // has to cross the full circle.
            e.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
            e.AddComponent<RotateUI>();
        });

        // The first turn climbs from 350 through 360 (= 0) to 368 (= 8); a backward turn would pass 180.
        var angles = new List<float>();
        for (var frame = 0; frame < 30; frame++)
        {
            fixture.Host.RunFrames(1);
            angles.Add(element.Transform.LocalEulerAngles.Z);
        }

        // The angle is read without wrapping, so a jump from 360 to 0 would fail here just as a
        // backward turn would. The extra 0.01 allows for float rounding.
        Assert.All(angles, a => Assert.InRange(a, 350f, 368.01f));
        Assert.Equal(368f, angles[^1], 0.01f);
    }

    [Fact]
    public void SlideShowCyclesOneSecondApartAndWarnsWhenEmpty()
    {
        var fixture = new WidgetWorld();
        Image image = null!;
        fixture.AddElement("slides", e =>
        {
            image = e.AddComponent<Image>();
            var changer = e.AddComponent<ImageChanger>();
            changer.uiImage = image;
            changer.imageArray = ["a", "b", "c"];
        });
        // This changer gets no pictures, which is what brings the warning checked at the end; it
        // runs beside the filled one and must not disturb it.
        fixture.AddElement("empty", e => e.AddComponent<ImageChanger>());

        var seen = new List<string>();
        for (var second = 0; second < 4; second++)
        {
            // One frame and then the rest of the second make each pass one second long, with the
            // sample taken just after the second begins. The fourth sample shows the wrap from "c"
            // back to "a".
            fixture.Host.RunFrames(1);
            seen.Add(image.Sprite);
            fixture.Host.RunFor(1.0 - fixture.Host.FrameTime);
        }

        Assert.Equal(["a", "b", "c", "a"], seen);
        Assert.True(fixture.Sink.Contains("image array is empty"));
    }

    [Fact]
    public void LoadingBarIsHalfFullAfterOneSecond()
    {
        var fixture = new WidgetWorld();
        Image bar = null!;
        RectTransform nut = null!;
        fixture.AddElement("bar", e =>
        {
            bar = e.AddComponent<Image>();
            nut = e.AddChild("nut").AddComponent<RectTransform>();
            var loader = e.AddComponent<LoadAnimate>();
            loader.imageToFill = bar;
            loader.nut = nut;
        });

        // Half full after one second means full after two. The later stop, at three seconds, lies
        // past the end, so the final fill and nut position are compared exactly, while the midway
        // ones need a tolerance.
        fixture.Host.RunFor(1.0);
        Assert.Equal(0.5f, bar.FillAmount, 0.02f);
        Assert.Equal(0f, nut.AnchoredPosition.X, 10f);
        fixture.Host.RunFor(2.0);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(new Vector2(466, 0), nut.AnchoredPosition);
    }

    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(1.0, 0.5f)]
    [InlineData(2.0, 1f)]
    [InlineData(4.0, 0f)]
    public void LightBreathesOverFourSeconds(double seconds, float alpha)
    {
        var fixture = new WidgetWorld();
        Image light = null!;
        fixture.AddElement("light", e =>
        {
            light = e.AddComponent<Image>();
            e.AddComponent<MachineLightEffect>();
        });

        fixture.Host.RunFor(seconds);
        // With 0 seconds there may be no frame in RunFor, so this one makes sure the light has
        // been updated. The tolerance leaves room for the change in that single frame.
        fixture.Host.RunFrames(1);

        Assert.Equal(alpha, light.Color.A, 0.03f);
    }

    [Fact]
    public void LightWithoutAnImageReportsIt()
    {
        var fixture = new WidgetWorld();
        fixture.AddElement("dark", e => e.AddComponent<MachineLightEffect>());
        fixture.Host.RunFrames(2);
        Assert.True(fixture.Sink.Contains("no Image component"));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void HintAppearsThreeSecondsOfGameTimeAfterItIsShown(float timeScale, bool shownAfterwards)
    {
        var fixture = new WidgetWorld();
        var hint = fixture.AddElement("hint", e =>
        {
            e.AddComponent<Image>();
            e.AddComponent<ShowUIAfter3Seconds>();
            e.AddChild("arrow").AddComponent<RectTransform>();
        });
        fixture.World.Time.TimeScale = timeScale;

        // 2.9 seconds stop just short of the wait and the next 0.2 pass it, at 3.1. At time scale
        // 0 no game time goes by, so the hint stays hidden through both.
        fixture.Host.RunFor(2.9);
        Assert.False(hint.GetComponent<Image>()!.Enabled);
        Assert.False(hint.Children[0].ActiveSelf);
        fixture.Host.RunFor(0.2);
        Assert.Equal(shownAfterwards, hint.GetComponent<Image>()!.Enabled);
        Assert.Equal(shownAfterwards, hint.Children[0].ActiveSelf);
    }

    [Fact]
    public void SwitchingTheHintOffAndOnStartsTheWaitAgain()
    {
        var fixture = new WidgetWorld();
        var hint = fixture.AddElement("hint", e =>
        {
            e.AddComponent<Image>();
            e.AddComponent<ShowUIAfter3Seconds>();
            e.AddChild("arrow").AddComponent<RectTransform>();
        });

        // The two waits of 2.0 add up to 4.0, which would show the arrow if the count carried on.
        // Counted from the switch it is only 2.0, and the last 1.1 brings it to 3.1.
        fixture.Host.RunFor(2.0);
        hint.SetActive(false);
        hint.SetActive(true);
        fixture.Host.RunFor(2.0);
        Assert.False(hint.Children[0].ActiveSelf);
        fixture.Host.RunFor(1.1);
        Assert.True(hint.Children[0].ActiveSelf);
    }

    [Fact]
    public void MeterSettlesOnEachTargetWithinItsDuration()
    {
        const int seed = 7;
        const int changes = 6;
        var fixture = new WidgetWorld();
        Image meter = null!;
        MeterChangingRandomly changing = null!;
        fixture.AddElement("meter", e =>
        {
            meter = e.AddComponent<Image>();
            changing = e.AddComponent<MeterChangingRandomly>();
            changing.fillImage = meter;
        });
        // The meter draws its targets from the cosmetic stream; a copy of that stream names them in turn.
        fixture.World.CosmeticRandom.Reseed(seed);
        // The copy only names the right targets while it has the same seed and the same Range(0f,
        // 1f) calls as the meter, and while nothing else in this world draws from the cosmetic
        // stream.
        var stream = new Deepclaw.Engine.Mathematics.EngineRandom(seed);
        var targets = Enumerable.Range(0, changes).Select(_ => stream.Range(0f, 1f)).ToList();
        // Rounded up, since a slide that ends partway through a frame is seen only once that frame
        // has run.
        var framesPerChange = (int)Math.Ceiling(changing.duration / fixture.Host.FrameTime);

        var previous = meter.FillAmount;
        var framesSinceLast = 0;
        foreach (var target in targets)
        {
            while (Math.Abs(meter.FillAmount - target) > 1e-4f)
            {
                fixture.Host.RunFrames(1);
                framesSinceLast++;
                // One frame of slack on the slow side, matched by one on the fast side after the
                // loop. This assertion also ends the loop when the meter never arrives.
                Assert.True(framesSinceLast <= framesPerChange + 1, $"the meter did not reach {target} within {changing.duration} s (it shows {meter.FillAmount})");
                // The shown value must stay between the old target and the new one, which rules
                // out overshooting and moving the wrong way first.
                Assert.InRange(meter.FillAmount, Math.Min(previous, target) - 1e-4f, Math.Max(previous, target) + 1e-4f);
            }
            Assert.True(framesSinceLast >= framesPerChange - 1, $"the meter jumped to {target} in {framesSinceLast} frames instead of sliding");
            // The next slide starts from the target just reached, so its range and its frame count
            // begin afresh here.
            previous = target;
            framesSinceLast = 0;
        }
    }
}
