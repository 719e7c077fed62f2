/*
 * Builds the ad canvas once in Create, then only switches and restyles its parts. HouseAdNetwork
 * drives it through ShowBanner, ShowPanel and HidePanel, and taps go back to the network's click
 * and close methods. The ad's state stays in the network: Update polls Current, CanClose and the
 * remaining seconds to refresh the close button and countdown. The network's load coroutines run
 * on this component, so hiding an ad deactivates the banner or panel child and leaves the root
 * alone.
 */
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.UI;

namespace Deepclaw.Services.Ads;

/// <summary>
/// Draws the house ads on a canvas above every screen: the banner strip and the panel that covers the
/// screen (and takes every tap) while an ad shows. It also owns the network's timed loads.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public const int SortOrder = 1000;
    public const string CanvasName = "HouseAdCanvas";
    public const string BannerName = "HouseAdBanner";
    public const string PanelName = "HouseAdPanel";
    public const string CountdownName = "HouseAdCountdown";
    public const string CloseButtonName = "AdCloseButton";

    /// <summary>
    /// An adaptive banner uses only the height; its width comes from the canvas.
    /// </summary>
    private static readonly Vector2 StandardBannerSize = new(960, 150);

    private HouseAdNetwork network = null!;
    private SceneObject banner = null!;
    private RectTransform bannerRect = null!;
    private Image bannerBackground = null!;
    private SceneObject panel = null!;
    private TextLabel title = null!;
    private TextLabel countdown = null!;
    private SceneObject closeButton = null!;
    /// <summary>
    /// With shownSeconds, remembers what the countdown text was last built for, so Refresh can skip
    /// unchanged frames.
    /// </summary>
    private HouseAdDisplay? shownDisplay;
    private int shownSeconds;

    internal static HouseAdOverlay Create(World world, HouseAdNetwork network)
    {
        var root = world.CreateObject(CanvasName);
        root.KeepAcrossLoads = true;
        root.AddComponent<RectTransform>();
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent<GraphicRaycaster>();
        var overlay = root.AddComponent<HouseAdOverlay>();
        // Must come before Build, which binds the network's methods to the buttons.
        overlay.network = network;
        overlay.Build(root);
        return overlay;
    }

    private void Build(SceneObject root)
    {
        banner = root.AddChild(BannerName);
        bannerRect = banner.AddComponent<RectTransform>();
        bannerBackground = banner.AddComponent(new Image { Color = Color.Black });
        banner.AddComponent<Button>().AddListener(network.ClickBanner);
        var bannerText = Label(banner, "HouseAdBannerText", "Deepclaw: dig deeper, smash more!", 44);
        bannerText.SceneObject.GetComponent<RectTransform>()!.Stretch();
        // Stays hidden until the network has a banner that is both shown and loaded.
        banner.SetActive(false);

        panel = root.AddChild(PanelName);
        panel.AddComponent<RectTransform>().Stretch();
        // The panel is a raycast target over the whole canvas: the game beneath takes no taps, and it is opaque,
        // so no panel's text beneath shows through.
        panel.AddComponent(new Image { Color = new Color(0.06f, 0.05f, 0.12f, 1f) });
        panel.AddComponent<Button>().AddListener(network.ClickCurrent);
        title = Label(panel, "HouseAdTitle", "", 72);
        Place(title.SceneObject, new Vector2(0, 200), new Vector2(900, 300));
        countdown = Label(panel, CountdownName, "", 56);
        Place(countdown.SceneObject, new Vector2(0, -200), new Vector2(900, 120));

        closeButton = panel.AddChild(CloseButtonName);
        var closeRect = closeButton.AddComponent<RectTransform>();
        // Anchors and pivot share the top right corner, so the offset of -40, -40 insets the
        // button 40 units from both edges.
        closeRect.AnchorMin = closeRect.AnchorMax = closeRect.Pivot = new Vector2(1, 1);
        closeRect.AnchoredPosition = new Vector2(-40, -40);
        closeRect.SizeDelta = new Vector2(140, 140);
        closeButton.AddComponent(new Image { Color = new Color(0.9f, 0.9f, 0.9f) });
        closeButton.AddComponent<Button>().AddListener(network.CloseCurrent);
        Label(closeButton, "AdCloseButtonText", "X", 72).Color = Color.Black;
        // Hidden until Refresh finds that the ad may be closed; CloseCurrent makes the same check
        // itself.
        closeButton.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>
    /// The label fills its parent by default; the title and countdown are then moved by Place.
    /// </summary>
    private static TextLabel Label(SceneObject parent, string name, string text, float size)
    {
        var obj = parent.AddChild(name);
        obj.AddComponent<RectTransform>().Stretch();
        return obj.AddComponent(new TextLabel { Text = text, FontSize = size });
    }

    /// <summary>
    /// Positions are offsets from the parent's centre with y pointing up, so 200 puts the title
    /// above the middle and -200 the countdown below it. The object must already have a
    /// RectTransform.
    /// </summary>
    private static void Place(SceneObject obj, Vector2 position, Vector2 size)
    {
        var rect = obj.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    internal void ShowBanner(HouseBanner? shown)
    {
        banner.SetActive(shown != null);
        if (shown == null) return;
        // Serves as both anchor and pivot, so the strip lies flush with its edge: 1 hangs it from
        // the top, 0 stands it on the bottom.
        var y = shown.Position == BannerPosition.TopCenter ? 1f : 0f;
        bannerRect.AnchorMin = new Vector2(shown.Adaptive ? 0 : 0.5f, y);
        bannerRect.AnchorMax = new Vector2(shown.Adaptive ? 1 : 0.5f, y);
        bannerRect.Pivot = new Vector2(0.5f, y);
        bannerRect.AnchoredPosition = Vector2.Zero;
        // An adaptive strip is anchored from 0 to 1 across, where a width of 0 means exactly as
        // wide as the canvas. Otherwise both anchors sit at 0.5 and the full 960 by 150 applies.
        bannerRect.SizeDelta = shown.Adaptive ? new Vector2(0, StandardBannerSize.Y) : StandardBannerSize;
        // A clear background still shows the strip's creative, so the strip keeps a visible minimum.
        bannerBackground.Color = shown.Background.A > 0 ? shown.Background : new Color(0.1f, 0.1f, 0.1f, 0.85f);
    }

    internal void ShowPanel(HouseAdDisplay display)
    {
        title.Text = display.Format switch
        {
            AdFormat.Rewarded => "Watch to earn your reward",
            AdFormat.Interstitial => "Deepclaw: the deeper you dig, the more you earn",
            _ => "Deepclaw house ad",
        };
        // Activated before the refresh, which returns early on an inactive panel. Refreshing right
        // away keeps the previous ad's countdown and close button from showing until the next
        // update.
        panel.SetActive(true);
        Refresh();
    }

    internal void HidePanel() => panel.SetActive(false);

    protected override void Update() => Refresh();

    private void Refresh()
    {
        // Nothing to draw while the panel is hidden or once the network has cleared its ad.
        if (!panel.ActiveSelf || network.Current is not { } display) return;
        // A rewarded ad can be closed from the start; an interstitial gets its button when the
        // lock ends.
        closeButton.SetActive(network.CanClose);
        // Rounding up keeps the last second visible: 0.9 s of lock left reads "Close in 1", and
        // the finished text appears only at 0.
        var (seconds, waiting, done) = display.Format switch
        {
            AdFormat.Rewarded => ((int)Math.Ceiling(network.RewardRemaining), "Reward in ", "Reward earned"),
            AdFormat.Interstitial => ((int)Math.Ceiling(network.LockRemaining), "Close in ", ""),
            _ => (0, "", ""),
        };
        // The text changes once a second; building it only then keeps the frames free of garbage.
        if (seconds == shownSeconds && ReferenceEquals(display, shownDisplay)) return;
        // The display is remembered too, so a new ad starting at the same number still gets its
        // own text.
        shownSeconds = seconds;
        shownDisplay = display;
        countdown.Text = seconds > 0 ? waiting + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) : done;
    }
}
