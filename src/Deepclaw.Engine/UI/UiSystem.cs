using System.Numerics;
using Deepclaw.Engine.Input;

namespace Deepclaw.Engine.UI;

/// <summary>
/// The world's UI input: the event system with its switchable input module, hit-testing over the canvases,
/// and taps (pointer down and up on the same button). Hit-testing is pure geometry over the retained tree.
/// </summary>
public sealed class UiSystem
{
    private const string Unexplained = "missed";
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> ordered = [];
    private Button? pressed;
    private Button? hovered;

    /// <summary>The event system's standard input module: off means no UI input at all.</summary>
    public bool InputModuleEnabled { get; set; } = true;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas canvas) => canvases.Add(canvas);

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Canvases from the bottom of the drawing order to the top (sort order, then creation).</summary>
    public void GetCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        into.AddRange(canvases);
        into.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.CreationIndex.CompareTo(b.CreationIndex));
    }

    /// <summary>Window pixels (y down) to canvas units (y up), for a canvas letterboxed into the screen.</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen, Vector2 screenSize, Vector2 canvasSize)
    {
        var scale = MathF.Min(screenSize.X / canvasSize.X, screenSize.Y / canvasSize.Y);
        var offset = (screenSize - canvasSize * scale) / 2;
        var local = (screen - offset) / scale;
        return new Vector2(local.X, canvasSize.Y - local.Y);
    }

    public static Vector2 CanvasToScreen(Vector2 canvas, Vector2 screenSize, Vector2 canvasSize)
    {
        var scale = MathF.Min(screenSize.X / canvasSize.X, screenSize.Y / canvasSize.Y);
        var offset = (screenSize - canvasSize * scale) / 2;
        return new Vector2(canvas.X, canvasSize.Y - canvas.Y) * scale + offset;
    }

    internal void Process(PointerInput input)
    {
        if (!InputModuleEnabled)
        {
            // A button held as the input goes off is let go, so it does not stay tinted "pressed".
            SetHovered(null);
            if (pressed is { State: ButtonState.Pressed }) pressed.State = ButtonState.Normal;
            pressed = null;
            return;
        }
        var point = ScreenToCanvas(input.Position, input.ScreenSize, Canvas.DefaultResolution);
        var hit = HitTest(point, explain: false);
        var target = hit.Clicks ? hit.Button : null;
        if (input.WentDown) pressed = target;
        SetHovered(target);
        if (pressed != null) pressed.State = input.IsHeld && ReferenceEquals(pressed, target) ? ButtonState.Pressed : ButtonState.Normal;
        if (input.WentUp)
        {
            var clicked = pressed != null && ReferenceEquals(pressed, target) ? pressed : null;
            if (pressed != null) pressed.State = ButtonState.Normal;
            pressed = null;
            clicked?.Click();
        }
    }

    private void SetHovered(Button? button)
    {
        if (ReferenceEquals(hovered, button)) return;
        if (hovered is { State: ButtonState.Highlighted }) hovered.State = ButtonState.Normal;
        hovered = button;
        if (hovered is { State: ButtonState.Normal }) hovered.State = ButtonState.Highlighted;
    }

    /// <summary>What a tap at this canvas point reaches: the topmost active raycast target in a screen that takes taps.</summary>
    public HitResult HitTest(Vector2 point) => HitTest(point, explain: true);

    /// <summary>The frame's own hit test does not say why it missed, so it builds no texts.</summary>
    private HitResult HitTest(Vector2 point, bool explain)
    {
        GetCanvasesInDrawOrder(ordered);
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var canvas = ordered[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var graphic = TopmostGraphic(canvas.SceneObject, point, canvas.SceneObject.GetComponent<GraphicRaycaster>() is { Enabled: true });
            if (graphic != null) return Resolve(graphic, explain);
        }
        return new HitResult(null, null, "nothing that takes taps is there");
    }

    private static Graphic? TopmostGraphic(Core.SceneObject node, Vector2 point, bool testing)
    {
        if (!node.ActiveInHierarchy) return null;
        if (node.GetComponent<GraphicRaycaster>() is { } raycaster) testing = raycaster.Enabled;
        if (node.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return null;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var found = TopmostGraphic(children[i], point, testing);
            if (found != null) return found;
        }
        if (!testing) return null;
        var graphic = node.GetComponent<Graphic>();
        if (graphic is not { Enabled: true, RaycastTarget: true }) return null;
        var rect = graphic.Rect;
        return rect != null && rect.GetCanvasRect().Contains(point) ? graphic : null;
    }

    private static HitResult Resolve(Graphic graphic, bool explain)
    {
        Button? button = null;
        for (var node = graphic.SceneObject; node != null; node = node.Parent)
        {
            button ??= node.GetComponent<Button>() is { Enabled: true } b ? b : null;
            if (button != null) break;
        }
        if (button == null) return new HitResult(graphic, null, explain ? $"'{graphic.SceneObject.Name}' is not a button" : Unexplained);
        if (!button.Interactable) return new HitResult(graphic, button, explain ? $"'{button.SceneObject.Name}' is not interactable" : Unexplained);
        for (var node = button.SceneObject; node != null; node = node.Parent)
            if (node.GetComponent<CanvasGroup>() is { Interactable: false })
                return new HitResult(graphic, button, explain ? $"group '{node.Name}' is not interactable" : Unexplained);
        return new HitResult(graphic, button, null);
    }

    /// <summary>True when every group above the object lets its buttons be used.</summary>
    public static bool GroupsInteractable(Core.SceneObject node)
    {
        for (var current = node; current != null; current = current.Parent)
            if (current.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }
}
