using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Scene;

/// <summary>Small builders for the scene's UI objects: screens, pictures, labels and buttons on anchored rectangles.</summary>
internal static class SceneUi
{
    public static readonly Color Ink = new(0.12f, 0.13f, 0.28f, 1f);
    public static readonly Color Light = Color.White;

    /// <summary>A UI object at an anchored position (canvas units from the parent's centre) with a size.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 position, Vector2 size) => NodeRect(parent, name, position, size).SceneObject;

    /// <summary>The rectangle of a new UI object, as <see cref="Node"/> makes it.</summary>
    public static RectTransform NodeRect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var node = new SceneObject(name);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        parent.AttachChild(node);
        return rect;
    }

    /// <summary>A full-size group under its parent, without hit-testing of its own.</summary>
    public static SceneObject Group(SceneObject parent, string name)
    {
        var rect = NodeRect(parent, name, Vector2.Zero, Vector2.Zero);
        rect.Stretch();
        return rect.SceneObject;
    }

    /// <summary>A full-size screen that takes taps through its own hit-testing; switched off until the flow shows it.</summary>
    public static SceneObject Screen(SceneObject parent, string name, string? backdrop = null)
    {
        var screen = Group(parent, name);
        screen.AddComponent<GraphicRaycaster>();
        if (backdrop != null) screen.AddComponent(new Image { Sprite = backdrop });
        screen.SetActive(false);
        return screen;
    }

    public static Image Picture(SceneObject parent, string name, string sprite, Vector2 position, Vector2 size)
    {
        var node = Node(parent, name, position, size);
        return node.AddComponent(new Image { Sprite = sprite, PreserveAspect = true, RaycastTarget = false });
    }

    public static TextLabel Label(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color? color = null, string font = ArtNames.BodyFont)
    {
        var node = Node(parent, name, position, size);
        return node.AddComponent(new TextLabel { Text = text, FontSize = fontSize, Font = font, Color = color ?? Light });
    }

    /// <summary>A button with its caption (and its operation, when this builder binds it); the caption label is named after the button with "Text" appended.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 position, Vector2 size, Action? onClick, string sprite = ArtNames.ButtonLarge)
    {
        var node = Node(parent, name, position, size);
        node.AddComponent(new Image { Sprite = sprite });
        var button = node.AddComponent(new Button());
        if (onClick != null) button.AddListener(onClick);
        if (caption.Length > 0)
        {
            var text = Label(node, name + "Text", caption, Vector2.Zero, Vector2.Zero, size.Y * 0.42f, Ink, ArtNames.TitleFont);
            text.Rect!.Stretch();
        }
        return button;
    }
}
