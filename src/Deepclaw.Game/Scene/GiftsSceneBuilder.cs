/*
 * Builds the two gift features on one canvas that has its own raycaster. Each gift component sits
 * on a root object of its own while its panels hang under the shared canvas; the builder joins
 * them by filling the component's fields and handing its methods to the buttons. The menu must
 * exist first, because the free gift's button is attached to it and the pop-up waits on its
 * animator. The panels start switched off, and nothing wakes until the caller sends the collected
 * roots live.
 */
using System.Numerics;
using Deepclaw.Engine.Animation;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.Gifts;
using Deepclaw.Game.Presentation.Widgets;
using static Deepclaw.Game.Scene.SceneUi;

namespace Deepclaw.Game.Scene;

/// <summary>The free gift and the pop-up gift: their objects, their panels on a canvas above the screens, the menu's gift button.</summary>
internal static class GiftsSceneBuilder
{
    /// <summary>
    /// Shared by both claim buttons and the free gift's ad button; in a box 860 wide it leaves 150
    /// on each side.
    /// </summary>
    private static readonly Vector2 WideButton = new(560, 150);
    private static readonly Color Shade = new(0, 0, 0, 0.7f);

    /// <returns>The menu's gift button.</returns>
    public static SceneObject Build(GameSceneParts parts, FlowObjects flow)
    {
        var canvas = new SceneObject("GiftsCanvas");
        canvas.AddComponent(new Canvas { SortOrder = CanvasOrder.Gifts });
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<GraphicRaycaster>();
        // The canvas joins the roots while still empty. Panels attached to it below go live with
        // it all the same, since the roots enter the world only after the builders have run.
        parts.AddRoot(canvas);

        var freeGift = new FreeGift { TimeServiceHost = parts.Services.Settings.TimeServiceHost };
        // On an object of its own, the gift component stays active while its panel is switched
        // off.
        parts.AddSingle(freeGift);
        FreeGiftPanel(canvas, freeGift);
        var giftButton = MenuGiftButton(flow.MenuTop, freeGift);

        var popup = new PopupGift();
        parts.AddSingle(popup);
        // The menu screen must carry its Animator by now: the ! checks nothing at run time.
        PopupPanels(canvas, popup, flow.Game.mainMenuScreen.GetComponent<Animator>()!);
        return giftButton;
    }

    /// <summary>
    /// The box is a child of the shade here, so one switch on giftPanel shows or hides both.
    /// </summary>
    private static void FreeGiftPanel(SceneObject canvas, FreeGift gift)
    {
        // The shade takes the taps that miss the box, so the menu beneath stays out of reach.
        var panel = Backdrop(canvas, "giftPanel");
        var box = Box(panel, "giftBox", new Vector2(860, 960));
        Label(box, "giftTitle", "Free Gift", new Vector2(0, 380), new Vector2(760, 140), 96, Ink, ArtNames.TitleFont);
        Picture(box, "giftPicture", ArtNames.GiftBox, new Vector2(0, 190), new Vector2(220, 220));
        gift.bodyText = Label(box, "FreeGift.bodyText", "", new Vector2(0, 20), new Vector2(780, 120), 64, Ink);
        gift.coinsText = Label(box, "FreeGift.coinsText", "", new Vector2(0, -90), new Vector2(500, 110), 84, Ink, ArtNames.TitleFont);
        // The wide buttons are stacked: 150 tall at -220 and -390, they cover -295 to -145 and
        // -465 to -315, which leaves 20 between them and 15 above the box's lower edge at -480.
        gift.claimButton = Button(box, "claimButton", "Claim", new Vector2(0, -220), WideButton, gift.CollectGift).SceneObject;
        // Rewarded.Instance is looked up at the tap, not while building; if it is null then, the
        // tap does nothing.
        gift.adButton = Button(box, "FreeGift.adButton", "3X with an ad", new Vector2(0, -390), WideButton, () => Rewarded.Instance?.PlayFreeGiftPressed()).SceneObject;
        Button(box, "CloseGiftPanelButton", "X", new Vector2(370, 420), new Vector2(110, 110), gift.CloseGiftPanel, ArtNames.ButtonRound);
        // Switching the panel on does not bring these two back; each needs its own
        // SetActive(true).
        gift.claimButton.SetActive(false);
        gift.adButton.SetActive(false);
        gift.giftPanel = panel;
    }

    /// <summary>The gift button sits in the menu's top group, so it slides away and back with the rest of the menu.</summary>
    private static SceneObject MenuGiftButton(SceneObject menu, FreeGift gift)
    {
        var open = Button(menu, "GiftPanelButton", "", new Vector2(-455, 400), new Vector2(150, 150), gift.OpenGiftPanel, ArtNames.GiftBox).SceneObject;
        // The badge shows while the gift's ad is ready (the gift can be tripled).
        var badge = Node(open, "giftButton", new Vector2(50, 55), new Vector2(70, 70));
        badge.AddComponent(new Image { Sprite = ArtNames.AdIcon, RaycastTarget = false });
        badge.SetActive(false);
        // The field named giftButton holds the badge, so switching it leaves the button that opens
        // the panel in place.
        gift.giftButton = badge;
        return open;
    }

    /// <summary>
    /// Unlike the free gift's panel, the shade and the two boxes are siblings, so each must be
    /// switched on and off by itself. The shade and the first box wait for the menu to settle; the
    /// ad box gets no such wait.
    /// </summary>
    private static void PopupPanels(SceneObject canvas, PopupGift popup, Animator menuAnimator)
    {
        popup.black = Backdrop(canvas, "black");
        WaitForMenu(popup.black, menuAnimator);

        var first = Box(canvas, "popUpPanel", new Vector2(860, 860));
        Picture(first, "popUpPicture", ArtNames.GiftBox, new Vector2(0, 230), new Vector2(240, 240));
        popup.bodyText = Label(first, "PopupGift.bodyText", "", new Vector2(0, 40), new Vector2(760, 120), 80, Ink, ArtNames.TitleFont);
        popup.coinsText = Label(first, "PopupGift.coinsText", "", new Vector2(0, -90), new Vector2(500, 110), 84, Ink, ArtNames.TitleFont);
        Button(first, "PopupGift.claimButton", "Claim", new Vector2(0, -280), WideButton, popup.CollectButtonPressed);
        first.SetActive(false);
        WaitForMenu(first, menuAnimator);
        popup.popUpPanel = first;

        var grow = Box(canvas, "adPopUpPanel", new Vector2(960, 1000));
        popup.adBodyText = Label(grow, "adBodyText", "", new Vector2(0, 330), new Vector2(860, 220), 64, Ink);
        popup.coinImage = Picture(grow, "coinImage", ArtNames.CoinIcon, new Vector2(0, 120), new Vector2(160, 160)).SceneObject;
        popup.adCoinsText = Label(grow, "adCoinsText", "", new Vector2(-133, -60), new Vector2(300, 120), 84, Ink, ArtNames.TitleFont);
        popup.arrow = Picture(grow, "arrow", ArtNames.Arrow, new Vector2(40, -60), new Vector2(100, 80)).SceneObject;
        popup.adCoinsAfterText = Label(grow, "adCoinsAfterText", "", new Vector2(220, -60), new Vector2(300, 120), 84, Ink, ArtNames.TitleFont);
        // Both buttons are 400 wide: centred at -200 and 240 they cover -400 to 0 and 40 to 440,
        // inside a box that reaches 480 each way.
        popup.adButton = Button(grow, "PopupGift.adButton", "Watch ad", new Vector2(-200, -330), new Vector2(400, 150), () => Rewarded.Instance?.PlayPopUpAd()).SceneObject;
        popup.noThanksButton = Button(grow, "noThanksButton", "No thanks", new Vector2(240, -330), new Vector2(400, 150), popup.Collect, ArtNames.ButtonSmall).SceneObject;
        grow.SetActive(false);
        popup.adPopUpPanel = grow;
    }

    /// <summary>
    /// Returned switched off, so whatever is built under it stays hidden until the shade is
    /// activated.
    /// </summary>
    private static SceneObject Backdrop(SceneObject parent, string name)
    {
        var shade = Group(parent, name);
        shade.AddComponent(new Image { Sprite = ArtNames.Dimmer, Color = Shade });
        shade.SetActive(false);
        return shade;
    }

    /// <summary>
    /// Returned active, unlike a backdrop: a box that is not under a hidden parent has to be
    /// switched off by its caller.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Vector2 size)
    {
        var box = Node(parent, name, Vector2.Zero, size);
        // The box takes its own taps, so none fall through to what lies beneath it.
        box.AddComponent(new Image { Sprite = ArtNames.Panel });
        return box;
    }

    /// <summary>The pop-up shows once the menu it opens over has slid back into place.</summary>
    private static void WaitForMenu(SceneObject panel, Animator menuAnimator) =>
        panel.AddComponent(new ShowWhenMenuSettled { menuAnimator = menuAnimator, group = panel.AddComponent(new CanvasGroup()) });
}
