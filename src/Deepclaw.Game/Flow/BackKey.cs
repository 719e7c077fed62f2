using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Gifts;
using Deepclaw.Game.Scene;
using Deepclaw.Services.Consent;

namespace Deepclaw.Game.Flow;

/// <summary>
/// The desktop's back key (Escape): backs out of the open panel or page, pauses a running run into its
/// settings, or opens the settings from a menu that takes taps. Anything else (offers, game over, warnings,
/// the pop-up gift, the synchronisation overlay that blocks every tap, a service's ad or its first consent
/// dialog) ignores it; a privacy dialog opened again from the settings closes.
/// </summary>
public static class BackKey
{
    public static void Press()
    {
        if (GameManager.Instance is not { } game || !game.World.Ui.InputModuleEnabled) return;
        if (ConsentOverlay.DismissIn(game.World) || ServiceCoversScreen(game.World)) return;
        if (game.notEnoughGoldPannel.ActiveSelf) game.CloseNoGoldPannel();
        else if (game.quitRunConfirmation.ActiveSelf) game.CancelQuitRun();
        else if (FreeGift.Instance is { giftPanel.ActiveSelf: true } gift) gift.CloseGiftPanel();
        else if (game.manualSettings.ActiveSelf || game.settingsScreen.ActiveSelf) game.BackToMainMenuFromSettings();
        else if (game.inGameManual.ActiveSelf) game.InGameSettings();
        else if (game.inGameSettings.ActiveSelf) game.BackToGameFromSettings();
        else if (!game.PauseRunningRun() && IsMenuIdle(game)) game.Settings();
    }

    // The services draw their dialogs and full-screen ads on canvases above all of the game's own.
    internal static bool ServiceCoversScreen(World world) =>
        world.Ui.HitTest(Canvas.DefaultResolution / 2).Graphic?.SceneObject.GetComponentInParent<Canvas>() is { SortOrder: > CanvasOrder.Overlay };

    private static bool IsMenuIdle(GameManager game) =>
        game.mainMenuScreen.ActiveSelf && !game.RunInProgress && !game.noEnemiesScreen.ActiveSelf && !game.dataMismatch.ActiveSelf
        && !game.requestUserToUpdateApplication.ActiveSelf && PopupGift.Instance is not { black.ActiveSelf: true }
        && game.mainMenuScreen.GetComponent<GraphicRaycaster>() is { Enabled: true };
}
