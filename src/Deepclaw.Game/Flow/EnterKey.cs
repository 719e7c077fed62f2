using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Services.Ads;
using Deepclaw.Services.Consent;

namespace Deepclaw.Game.Flow;

/// <summary>
/// The desktop's Enter key presses the main button of the screen shown: PLAY on the menu, the accept or
/// claim of a dialog, the way on from game over. It presses only what a tap on that button would press,
/// so a covered, hidden or switched-off button stays unpressed.
/// </summary>
public static class EnterKey
{
    // Per screen its main button; the topmost screen hides those beneath from the taps, so the order only
    // matters between the buttons of one screen.
    private static readonly IReadOnlyList<string> MainButtons = Array.AsReadOnly<string>(
    [
        HouseAdOverlay.CloseButtonName,
        ConsentOverlay.AcceptButtonName,
        "PopupGift.claimButton",
        "claimButton",
        "CloseNoGoldButton",
        "UpdateButton",
        "QuitRunCancelButton",
        "BackToGameButton",
        "BackFromInGameManualButton",
        "BackFromSettingsButton",
        "BackFromManualButton",
        "button_Revive",
        "noEnemiesButton",
        "button_BackToMenu",
        "button_DeclineTriple",
        "StartButton",
    ]);

    public static void Press(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Ui.InputModuleEnabled) return;
        foreach (var name in MainButtons)
        {
            if (world.Find(name) is not { ActiveInHierarchy: true } target || target.GetComponent<RectTransform>() is not { } rect) continue;
            var hit = world.Ui.HitTest(rect.GetCanvasRect().Center);
            if (!hit.Clicks || hit.Button!.SceneObject != target) continue;
            hit.Button.Click();
            return;
        }
    }
}
