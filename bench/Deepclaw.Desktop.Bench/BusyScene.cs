/*
 * Builds the two worlds the window benchmark draws: BuildEmpty makes only a camera, and Build a
 * full stage for timing or a screenshot. Build goes from back to front: background canvas, items,
 * floor, claw, effects, number texts and lastly the HUD. World objects are placed in world units
 * and stacked by SortingLayer, while UI objects hang under a canvas and are placed by anchor.
 * Canvas and Child give each UI object its RectTransform, which Place and Rect then rely on. After
 * the build only the items move, through the Wanderer each one carries.
 */
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Scene;
using Image = Deepclaw.Engine.UI.Image;

namespace Deepclaw.Desktop.Bench;

/// <summary>
/// A run at its busiest, all in view: the scrolling shaft, a crowd of ghosts, golden items, bees and bombs,
/// the claw, effects and number texts, and the HUD with its labels and buttons.
/// </summary>
public static class BusyScene
{
    private static readonly string[] Crowd = [ArtNames.GhostWhite, ArtNames.GhostPink, ArtNames.GhostMint, ArtNames.SpecialItem, ArtNames.Bee, ArtNames.Bomb];

    /// <summary>An empty world with only a camera: the window's ceiling.</summary>
    public static void BuildEmpty(World world) => AddCamera(world);

    /// <summary>
    /// With <paramref name="spacing"/> 0 every item is in view (the worst case); otherwise items lie that many
    /// units apart down the shaft, as a level places them, and the view sees only a few.
    /// </summary>
    public static void Build(World world, int sprites, float spacing = 0)
    {
        // The camera comes first here and in BuildEmpty, so both cases are seen from the same
        // place and differ only in content.
        AddCamera(world);
        var background = Canvas(world, "backgroundCanvas", -10);
        var shaft = Child(background, "shaft").AddComponent<RawImage>();
        shaft.Texture = ArtNames.ShaftBackground;
        shaft.Material.MainTextureOffset = new Vector2(0, -0.37f);
        Rect(shaft.SceneObject).Stretch();
        var cloud = Child(background, "cloud").AddComponent<Image>();
        cloud.Sprite = ArtNames.Cloud;
        cloud.Color = Color.White.WithAlpha(0.55f);
        Place(cloud.SceneObject, new Vector2(0.5f, 0.78f), new Vector2(-200, 0), new Vector2(520, 230));

        // The fixed seed gives the same positions and phases on each run, so timings of the same
        // case can be compared. With spacing 0 an item takes two numbers (height, then phase),
        // otherwise only the phase.
        var random = new Random(4);
        var items = world.CreateObject("items");
        for (var i = 0; i < sprites; i++)
        {
            var item = items.AddChild("item");
            // Spacing 0 scatters the heights from -4.5 up to 4.5. Otherwise the items go down in
            // order: spacing 10 gives 3, -7, -17 and so on.
            var y = spacing == 0 ? -4.5f + 9f * (float)random.NextDouble() : 3 - spacing * i;
            // Only the height matters here: Wanderer keeps Y and sets X on each update, swaying
            // between -2 and 2.
            item.Transform.LocalPosition = new Vector3(0, y, 0);
            var sprite = item.AddComponent<SpriteRenderer>();
            sprite.Sprite = Crowd[i % Crowd.Length];
            // The Bee is the only art that is not square: 0.7 wide and 0.525 high. SpecialItem is
            // 0.55 each way, the others 0.6.
            var size = sprite.Sprite == ArtNames.SpecialItem ? 0.55f : sprite.Sprite == ArtNames.Bee ? 0.7f : 0.6f;
            sprite.Size = new Vector2(size, sprite.Sprite == ArtNames.Bee ? size * 0.75f : size);
            // Crowd has six entries, a multiple of three, so each art keeps one order: GhostWhite
            // and SpecialItem 0, GhostPink and Bee 1, GhostMint and Bomb 2. Changing the length of
            // Crowd can break that pairing.
            sprite.SortingOrder = i % 3;
            // The phase covers about one full turn of the sine, which keeps the items from swaying
            // in step. Items 0, 7, 14 and so on also turn; as 7 and 6 share no factor, the turning
            // ones go through all six arts.
            item.AddComponent(new Wanderer { Phase = (float)random.NextDouble() * 6.28f, Spin = i % 7 == 0 ? 90 : 0 });
        }
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -4.6f, 0);
        // Layers rise from here: floor 1, cable 2, claw head 3, effects 4. The items set no layer,
        // only an order.
        floor.AddComponent(new SpriteRenderer { Sprite = ArtNames.Floor, Size = new Vector2(5.6f, 1.4f), SortingLayer = 1 });
        var claw = world.CreateObject("claw");
        claw.Transform.Position = new Vector3(0.4f, 2.2f, 0);
        claw.AddComponent(new SpriteRenderer { Sprite = ArtNames.ClawCable, Size = new Vector2(0.12f, 6f), SortingLayer = 2 }).SceneObject.Transform.Position = new Vector3(0.4f, 2.2f, 0);
        var head = claw.AddChild("head");
        // Relative to the claw, half the cable's length of 6 down, which puts the head at world
        // height 2.2 - 3 = -0.8.
        head.Transform.LocalPosition = new Vector3(0, -3f, 0);
        head.Transform.LocalEulerAngles = new Vector3(0, 0, -12);
        head.AddComponent(new SpriteRenderer { Sprite = ArtNames.ClawHead, Size = new Vector2(1.3f, 1.3f), SortingLayer = 3 });
        Effect(world, ArtNames.CollectBurst, new Vector3(0.4f, -1.4f, 0), 1.6f);
        Effect(world, ArtNames.BombBurst, new Vector3(-1.2f, 0.5f, 0), 1.8f);
        Effect(world, ArtNames.ShockWave, new Vector3(0.6f, -2.8f, 0), 2.6f);
        for (var i = 0; i < 3; i++)
        {
            var number = world.CreateObject("number");
            number.Transform.Position = new Vector3(-1.4f + i * 1.4f, 1 + i * 0.7f, 0);
            // The loop gives the texts 30, 50 and 90, each 1.4 further right and 0.7 higher than
            // the one before. The invariant culture keeps the digits the same on any machine.
            number.AddComponent(new ParticleText { CharacterSize = 0.5f, Color = Color.FromHex("#FFD23F"), BackgroundColor = Color.FromHex("#1B1537").WithAlpha(0.6f) }).Text = (30 + i * 10 * (i + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Hud(world);
    }

    /// <summary>
    /// Fills the HUD with fixed sample values; nothing here updates them. The coin and its labels
    /// are children of the bar, so their anchors are fractions of the bar and not of the screen.
    /// </summary>
    private static void Hud(World world)
    {
        var hud = Canvas(world, "gamePlayUI", 0);
        var bar = Child(hud, "topBar").AddComponent<Image>();
        bar.Sprite = ArtNames.PanelDark;
        // Anchored to the top centre, so the negative offset moves the bar down into view. The tip
        // at the bottom edge uses a positive one for the same reason.
        Place(bar.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1020, 170));
        var coin = Child(bar.SceneObject, "coinIcon").AddComponent<Image>();
        coin.Sprite = ArtNames.CoinIcon;
        Place(coin.SceneObject, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(110, 110));
        Label(bar.SceneObject, "duringEarned", "1,250", new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(300, 120), 84, TextAlignment.MiddleLeft, Color.FromHex("#FFD23F"));
        Label(bar.SceneObject, "duringHeight", "137 m", new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(340, 120), 72, TextAlignment.MiddleRight, Color.White);
        var smashes = Child(hud, "smashMeter").AddComponent<Image>();
        smashes.Sprite = ArtNames.SmashIcon;
        smashes.Type = ImageType.Filled;
        smashes.FillMethod = FillMethod.Radial360;
        // Shows about two thirds of the circle, so the scene also holds a partly filled image.
        smashes.FillAmount = 0.66f;
        smashes.Color = Color.FromHex("#3FE0A8");
        Place(smashes.SceneObject, new Vector2(1, 1), new Vector2(-110, -320), new Vector2(150, 150));
        Label(smashes.SceneObject, "remainingSmashes", "3", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150), 80, TextAlignment.MiddleCenter, Color.White);
        var button = Child(hud, "InGameSettingsButton");
        var image = button.AddComponent<Image>();
        image.Sprite = ArtNames.SoundOnIcon;
        button.AddComponent<Button>();
        Place(button, new Vector2(0, 1), new Vector2(110, -320), new Vector2(150, 150));
        var banner = Child(hud, "tip").AddComponent<Image>();
        banner.Sprite = ArtNames.Panel;
        banner.Color = Color.White.WithAlpha(0.9f);
        Place(banner.SceneObject, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(900, 160));
        // The text box is 30 units narrower than the banner on each side and 10 lower at top and
        // bottom.
        Label(banner.SceneObject, "tipText", "Drag sideways to steer the claw, smash ghosts for coins and dodge the falling bombs!", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(840, 140), 40, TextAlignment.MiddleCenter, Color.FromHex("#1B1537"));
    }

    private static void AddCamera(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 0, -20);
        camera.AddComponent(new Camera { BackgroundColor = Color.FromHex("#0B1640") });
    }

    /// <summary>
    /// Adds a still burst on the top layer, named after its sprite. At 0.85 alpha it is blended
    /// with what lies behind it.
    /// </summary>
    private static void Effect(World world, string sprite, Vector3 at, float size)
    {
        var effect = world.CreateObject(sprite);
        effect.Transform.Position = at;
        effect.AddComponent(new SpriteRenderer { Sprite = sprite, Size = new Vector2(size, size), SortingLayer = 4, Color = Color.White.WithAlpha(0.85f) });
    }

    private static SceneObject Canvas(World world, string name, int sortOrder)
    {
        var obj = world.CreateObject(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        obj.AddComponent<RectTransform>();
        obj.AddComponent<GraphicRaycaster>();
        return obj;
    }

    /// <summary>
    /// Adds the RectTransform at once, so callers can add their own component and still pass the
    /// object to Place.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = parent.AddChild(name);
        child.AddComponent<RectTransform>();
        return child;
    }

    /// <summary>
    /// The result is taken as non-null, so pass only objects that came from Canvas or Child.
    /// </summary>
    private static RectTransform Rect(SceneObject obj) => obj.GetComponent<RectTransform>()!;

    private static void Place(SceneObject obj, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = Rect(obj);
        // Both anchors share one point, so the rectangle does not stretch with its parent and size
        // is its full width and height.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    private static void Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlignment alignment, Color color)
    {
        var label = Child(parent, name).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color;
        Place(label.SceneObject, anchor, position, size);
    }
}
