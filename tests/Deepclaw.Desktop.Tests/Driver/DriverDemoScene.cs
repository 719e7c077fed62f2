/*
 * Builds the demo world in code and packages it as a GameDefinition that a launch can take in
 * place of the shipped game. Build creates the canvas, then the DriverDemoGame, then the objects
 * laid out by Place, and connects them: the button calls Tapped, which writes to the label.
 * Extensions joins the demo's own extension to those of the services.
 */
using System.Numerics;
using Deepclaw.Driver;
using Deepclaw.Hosting;
using Deepclaw.Engine.UI;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>A small scene for the driver tests: a counting button, a locked button, a plain picture and a late panel.</summary>
public static class DriverDemoScene
{
    /// <summary>
    /// Shared by all launches in the test process. What belongs to one launch arrives through the
    /// session given to Build, and the static tap count is cleared by ResetStatics.
    /// </summary>
    public static GameDefinition Definition { get; } = new(DriverDemoGame.ResetStatics, Build);

    /// <summary>The services' driver extensions and the demo's own.</summary>
    public static IEnumerable<IDriverExtension> Extensions(GameSession session) => [.. DriverExtensions.OfServices(session), new DriverDemoExtension()];

    private static void Build(GameSession session)
    {
        var world = session.World;
        var canvasObject = world.CreateObject("DemoCanvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();

        var game = world.CreateObject("SystemMaster").AddComponent<DriverDemoGame>();
        game.ProbeUrl = session.Services.Settings.ProbeUrl;
        game.Database = session.Services.Database;

        // Objects are 300 by 150, so this button at y 400 and the locked one at y -400 are far
        // from overlapping and a tap on one cannot hit the other.
        var button = Place(canvasObject, "DemoButton", new Vector2(0, 400));
        button.AddComponent<Image>();
        button.AddComponent<Button>().AddListener(game.Tapped);
        var count = Place(button, "DemoCount", Vector2.Zero).AddComponent<TextLabel>();
        count.Text = "0";
        // Must be set before the first tap, since Tapped writes to Count without a null check.
        game.Count = count;

        var locked = Place(canvasObject, "LockedButton", new Vector2(0, -400));
        locked.AddComponent<Image>();
        locked.AddComponent<Button>().Interactable = false;

        Place(canvasObject, "Backdrop", new Vector2(300, 0)).AddComponent<Image>();
        // Carries the default object name, which gives the tests a label without a name of its
        // own.
        Place(canvasObject, UiObjects.DefaultName, new Vector2(-300, 0)).AddComponent<TextLabel>().Text = "unnamed";

        var panel = Place(canvasObject, "DemoPanel", new Vector2(0, -700));
        panel.AddComponent<Image>();
        panel.SetActive(false);
        game.Panel = panel;

        // Called while the scene is still being built, so the logged answer covers an await begun
        // before the first frame.
        game.AwaitOnce();
    }

    private static Engine.Core.SceneObject Place(Engine.Core.SceneObject parent, string name, Vector2 position)
    {
        var obj = parent.AddChild(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(300, 150);
        return obj;
    }
}
