/*
 * Builds the two privacy dialogs once, hidden, and afterwards only switches them on and off.
 * Create assembles the scene objects and wires each button to a callback of its caller. A click
 * reports the choice but does not close the dialog; the consent service stores the choice and then
 * hides the dialog through ShowDialog or ShowCcpaDialog. No state is kept beside the scene
 * objects: their active flags say which dialog is open and whether the back key may close it.
 */
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.UI;

namespace Deepclaw.Services.Consent;

/// <summary>
/// The consent tool's two dialogs on a canvas above the house ads: the consent dialog (accept all or
/// reject all) and the California privacy dialog. Each covers the screen, so nothing beneath takes taps.
/// </summary>
public sealed class ConsentOverlay : Component
{
    public const int SortOrder = 1010;
    /// <summary>
    /// DismissIn finds the overlay by this name, so the root object must keep it.
    /// </summary>
    public const string CanvasName = "ConsentCanvas";
    public const string DialogName = "ConsentDialog";
    public const string AcceptButtonName = "ConsentAcceptButton";
    public const string RejectButtonName = "ConsentRejectButton";
    public const string CcpaDialogName = "CcpaDialog";
    public const string CcpaOptOutButtonName = "CcpaOptOutButton";
    public const string CcpaKeepButtonName = "CcpaKeepButton";
    public const string ChoiceNowName = "ConsentChoiceNow";

    /// <summary>
    /// These three stay null until Create fills them, so the component is usable only when made
    /// there.
    /// </summary>
    private SceneObject dialog = null!;
    private SceneObject ccpaDialog = null!;
    private TextLabel choiceNow = null!;

    /// <summary>
    /// The consent service reads this to ignore a request to show a dialog that is already open.
    /// </summary>
    public bool DialogShown => dialog.ActiveSelf;

    public bool CcpaDialogShown => ccpaDialog.ActiveSelf;

    internal static ConsentOverlay Create(World world, Action<ConsentChoice> chosen, Action<bool> ccpaChosen)
    {
        var root = world.CreateObject(CanvasName);
        root.KeepAcrossLoads = true;
        root.AddComponent<RectTransform>();
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent<GraphicRaycaster>();
        var overlay = root.AddComponent<ConsentOverlay>();
        overlay.dialog = Dialog(root, DialogName, "ConsentTitle", "Your privacy", "ConsentText",
            "Deepclaw and its partners use data from your device to show and measure ads. You can accept all or reject all; the game plays the same either way, and Settings lets you change your choice later.",
            (AcceptButtonName, "Accept all", () => chosen(ConsentChoice.AcceptAll)),
            (RejectButtonName, "Reject all", () => chosen(ConsentChoice.RejectAll)));
        // Children[0] is the card, the only child Dialog gives the blocker; another child added
        // before it would take this label instead.
        overlay.choiceNow = Label(overlay.dialog.Children[0], ChoiceNowName, "", 40, new Vector2(0, -135), new Vector2(860, 70));
        overlay.ccpaDialog = Dialog(root, CcpaDialogName, "CcpaTitle", "Your California privacy rights", "CcpaText",
            "You may opt out of the sale of your personal information to ad partners.",
            (CcpaOptOutButtonName, "Do not sell my info", () => ccpaChosen(true)),
            (CcpaKeepButtonName, "Keep sharing", () => ccpaChosen(false)));
        return overlay;
    }

    /// <summary>Shows or hides the consent dialog; shown again on demand, it says the choice in force.</summary>
    internal void ShowDialog(bool shown, ConsentChoice? current = null)
    {
        choiceNow.Text = current switch
        {
            ConsentChoice.AcceptAll => "Your choice now: Accept all",
            ConsentChoice.RejectAll => "Your choice now: Reject all",
            _ => "",
        };
        // Dismiss reads this flag as permission to close, so it must follow current. Hiding with
        // ShowDialog(false) passes null and clears it as well.
        choiceNow.SceneObject.SetActive(current != null);
        dialog.SetActive(shown);
    }

    internal void ShowCcpaDialog(bool shown) => ccpaDialog.SetActive(shown);

    /// <summary>
    /// The back key on a dialog the player opened again: it closes and the choice in force stays. The first
    /// consent dialog waits for a choice. False when no dialog closed.
    /// </summary>
    public bool Dismiss()
    {
        // With both dialogs open, one press closes only this one and a second press is needed for
        // the other. No callback runs, so no privacy value is stored or reported.
        if (ccpaDialog.ActiveSelf)
        {
            ccpaDialog.SetActive(false);
            return true;
        }
        // A hidden choice label means no choice was in force when the dialog was shown; closing it
        // then would leave a start waiting for its loaded report.
        if (!dialog.ActiveSelf || !choiceNow.SceneObject.ActiveSelf) return false;
        dialog.SetActive(false);
        return true;
    }

    /// <summary><see cref="Dismiss"/> on the world's consent dialogs, if it has them.</summary>
    public static bool DismissIn(World world) =>
        world == null ? throw new ArgumentNullException(nameof(world)) :
        world.Find(CanvasName)?.GetComponent<ConsentOverlay>()?.Dismiss() == true;

    /// <summary>
    /// Returns the full-screen blocker rather than the card, so switching that one object shows or
    /// hides the dim background, card and buttons together.
    /// </summary>
    private static SceneObject Dialog(SceneObject root, string name, string titleName, string title, string textName, string text,
        (string Name, string Text, Action Click) first, (string Name, string Text, Action Click) second)
    {
        var blocker = root.AddChild(name);
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent(new Image { Color = new Color(0, 0, 0, 0.6f) });

        var card = blocker.AddChild(name + "Card");
        Place(card, new Vector2(0, 0), new Vector2(940, 1000));
        card.AddComponent(new Image { Color = new Color(0.96f, 0.95f, 0.92f) });
        Label(card, titleName, title, 64, new Vector2(0, 360), new Vector2(860, 140));
        Label(card, textName, text, 40, new Vector2(0, 60), new Vector2(860, 440));
        ChoiceButton(card, first, new Vector2(0, -250), new Color(0.16f, 0.45f, 0.85f));
        // The buttons sit 150 apart and are 120 high, which leaves a gap of 30 between them.
        ChoiceButton(card, second, new Vector2(0, -400), new Color(0.45f, 0.45f, 0.5f));
        blocker.SetActive(false);
        return blocker;
    }

    private static void ChoiceButton(SceneObject parent, (string Name, string Text, Action Click) spec, Vector2 position, Color color)
    {
        var obj = parent.AddChild(spec.Name);
        Place(obj, position, new Vector2(700, 120));
        obj.AddComponent(new Image { Color = color });
        obj.AddComponent<Button>().AddListener(spec.Click);
        var label = obj.AddChild(spec.Name + "Text");
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent(new TextLabel { Text = spec.Text, FontSize = 48, Color = Color.White });
    }

    /// <summary>
    /// Returns the label so that Create can keep the one whose text changes; the fixed texts ignore
    /// the result.
    /// </summary>
    private static TextLabel Label(SceneObject parent, string name, string text, float size, Vector2 position, Vector2 extent)
    {
        var obj = parent.AddChild(name);
        Place(obj, position, extent);
        return obj.AddComponent(new TextLabel { Text = text, FontSize = size, Color = new Color(0.1f, 0.1f, 0.12f) });
    }

    /// <summary>
    /// Adds the RectTransform itself, so call it once per object and not on one that is stretched
    /// to fill its parent.
    /// </summary>
    private static void Place(SceneObject obj, Vector2 position, Vector2 size)
    {
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
