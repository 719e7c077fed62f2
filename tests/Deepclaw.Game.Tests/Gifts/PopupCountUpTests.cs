/*
 * Runs the pop-up gift's count-up coroutine alone in a bare headless world and reads both labels
 * after a set number of frames: the amount climbs from prevGiftValue to giftValue, the preview
 * from giftValue to nextGift.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Gifts;

namespace Deepclaw.Game.Tests.Gifts;

public sealed class PopupCountUpTests
{
    [Theory]
    // frames after the start (its first step already counts one frame: 1/60 s), the amount shown, the preview shown
    [InlineData(0, "10", "30")]
    [InlineData(29, "20", "45")]
    [InlineData(70, "30", "60")]
    public void The_amounts_count_up_over_one_second(int frames, string amount, string preview)
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock }));
        var popup = new PopupGift { prevGiftValue = 10, nextGift = 60, adCoinsText = new TextLabel(), adCoinsAfterText = new TextLabel() };
        var owner = new SceneObject("PopupGift");
        owner.AddComponent(popup);
        owner.AddComponent(popup.adCoinsText);
        owner.AddChild("after").AddComponent(popup.adCoinsAfterText);
        host.World.Add(owner);
        popup.giftValue = 30;
        host.RunFrames(1);

        popup.StartCoroutine(popup.CountUpOverTime());
        // With 29 frames, 30/60 s have been counted, so 10 to 30 stands at 20 and 30 to 60 at 45;
        // 70 frames overrun the second, and the end values must hold.
        host.RunFrames(frames);

        Assert.Equal((amount, preview), (popup.adCoinsText.Text, popup.adCoinsAfterText.Text));
        GameStatics.ResetAll();
    }
}
