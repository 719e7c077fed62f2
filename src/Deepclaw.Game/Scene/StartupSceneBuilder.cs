using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Scene;

/// <summary>
/// The start-up object's cloud state components (start-up, record and transactions, fraud checks, the
/// synchronisation overlay) and the overlay canvas that freezes the game while data is synchronised.
/// </summary>
internal static class StartupSceneBuilder
{
    public static void Build(GameSceneParts parts, FlowObjects flow)
    {
        var services = parts.Services;
        var owner = parts.SystemMaster;
        owner.AddComponent(new SystemMaster { auth = services.Auth, pingURL = services.Settings.ProbeUrl, connectingNotice = flow.ConnectingNotice });
        owner.AddComponent(new CloudSaveSystem
        {
            defaultDatabase = services.Database,
            probeURL = services.Settings.ProbeUrl,
            development = parts.Options.Development,
        });
        owner.AddComponent(new EarnedChanges(services.Outside.Ids));
        owner.AddComponent(new GuardianAngel
        {
            attribution = services.Attribution,
            attributionApiKey = services.Settings.AttributionApiKey,
            button_PenalizedUpgrade_SpriteIconRV = flow.HeightUpgradeRibbonText,
            adImage = PenaltyIcon(flow.HeightUpgradeButton),
            adSprite = ArtNames.AdIcon,
        });

        var overlay = parts.AddRoot(OverlayCanvas(out var spinner, out var message));
        var gameInterface = parts.GameCanvas.GetComponent<CanvasGroup>() ?? parts.GameCanvas.AddComponent(new CanvasGroup());
        owner.AddComponent(new DataSyncBuffer
        {
            bufferCanvas = overlay,
            rotatingBuffer = spinner,
            connectionMessage = message,
            connectionBox = message.SceneObject.Parent,
            uiCanvasGroup = gameInterface,
            eventSystem = parts.World.Ui,
        });
    }

    /// <summary>The advertisement mark on the height upgrade, hidden until a penalty applies.</summary>
    private static Image PenaltyIcon(SceneObject heightButton)
    {
        var icon = SceneUi.Picture(heightButton, "adImage", "", new Vector2(170, 110), new Vector2(90, 90));
        icon.SceneObject.SetActive(false);
        return icon;
    }

    /// <summary>
    /// A full-screen dimmer that swallows taps, with the spinning indicator in its middle and, under it, the line
    /// that says when the connection is lost; off until needed.
    /// </summary>
    private static SceneObject OverlayCanvas(out SceneObject spinner, out TextLabel message)
    {
        var canvas = new SceneObject("bufferCanvas");
        canvas.AddComponent(new Canvas { SortOrder = CanvasOrder.Overlay });
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<GraphicRaycaster>();
        canvas.AddComponent(new Image { Sprite = ArtNames.Dimmer });
        spinner = SceneUi.Picture(canvas, "rotatingBuffer", ArtNames.SyncSpinner, Vector2.Zero, new Vector2(220, 220)).SceneObject;
        // On a box of its own: the overlay dims the screen beneath, whose panels would show through the text.
        var box = SceneUi.Node(canvas, "connectionMessageBox", new Vector2(0, -320), new Vector2(960, 300));
        box.AddComponent(new Image { Sprite = ArtNames.PanelDark, RaycastTarget = false });
        message = SceneUi.Label(box, "connectionMessage", "", Vector2.Zero, new Vector2(880, 260), 52, SceneUi.Light);
        box.SetActive(false);
        canvas.SetActive(false);
        return canvas;
    }
}
