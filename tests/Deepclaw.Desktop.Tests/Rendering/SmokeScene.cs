/*
 * Builds small worlds of flat colours whose screenshots a test can compare with known values.
 * NewWorld comes first, as it supplies the camera and the background. Canvas then adds an object
 * to that world for Rect to hang images under, while Sprite puts its object straight into the
 * world without a canvas.
 */
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.UI;
using Image = Deepclaw.Engine.UI.Image;

namespace Deepclaw.Desktop.Tests.Rendering;

/// <summary>Small scenes of plain colours for the renderer's tests: a camera, canvases, rectangles and sprites.</summary>
public static class SmokeScene
{
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Night = Color.FromHex("#0B1640");

    public static World NewWorld()
    {
        var world = new World();
        var camera = world.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 0, -20);
        camera.AddComponent(new Camera { BackgroundColor = Night });
        return world;
    }

    public static SceneObject Canvas(World world, string name, int sortOrder)
    {
        var obj = world.CreateObject(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        obj.AddComponent<RectTransform>();
        return obj;
    }

    /// <summary>A plain rectangle centred on the parent (canvas units), or stretched over it when no size is given.</summary>
    public static Image Rect(SceneObject parent, string name, Color colour, Vector2? size = null, string sprite = "")
    {
        var node = parent.AddChild(name);
        var rect = node.AddComponent<RectTransform>();
        // A zero vector still counts as a size; only null stretches the rectangle over its parent.
        if (size is { } s) rect.SizeDelta = s;
        else rect.Stretch();
        return node.AddComponent(new Image { Color = colour, Sprite = sprite });
    }

    public static SpriteRenderer Sprite(World world, string name, Color colour, Vector2 position, float size, int order = 0, string sprite = "")
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = new Vector3(position, 0);
        return obj.AddComponent(new SpriteRenderer { Sprite = sprite, Color = colour, Size = new Vector2(size, size), SortingOrder = order });
    }

    /// <summary>
    /// Scales channels from 0..1 to 0..255 and cuts off the fraction, so 0.5 becomes 127.5 and then
    /// 127. Alpha is dropped, which gives the tuple that Picture.Share and Picture.BoundsUnlike
    /// compare with.
    /// </summary>
    public static (byte R, byte G, byte B) Bytes(Color c) => ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255));
}
