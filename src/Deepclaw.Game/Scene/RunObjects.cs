using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Physics;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Presentation;

namespace Deepclaw.Game.Scene;

/// <summary>The world side of a run: camera, claw, level with its item templates, the floor, and the shaft behind it all.</summary>
internal static class RunObjects
{
    /// <summary>The floor spans the shaft's top between the first row of items (height 0) and the claw's drop-in start (7).</summary>
    public const float FloorHeight = 3.5f;
    private const float GhostScale = 0.4f;
    private const float BeeScale = 0.27f;
    private const float ClawWidth = 0.8f;
    private const float BombRadius = 0.45f;

    public static CameraFollowPlayer Camera(ISceneRoots parts)
    {
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -20f);
        camera.AddComponent(new Camera { BackgroundColor = Color.FromHex("#0b1640") });
        var follow = camera.AddComponent<CameraFollowPlayer>();
        parts.AddRoot(camera);
        return follow;
    }

    public static PlayerEngine Claw(ISceneRoots parts, PointSystem points, CameraFollowPlayer camera, EffectManager effects, Rewarded rewarded, Sound sound)
    {
        var claw = new SceneObject("Claw") { Tag = "Player" };
        claw.Transform.Position = PlayerEngine.StartPosition;
        // The body goes first: a collider finds its body when it wakes.
        var body = claw.AddComponent(new Rigidbody2D { GravityScale = 0f });
        // Bombs fall in columns one unit apart, the outer ones 0.7 from the walls the claw stops at: the claw's
        // half width and a bomb's radius together reach further than that, so no lane of the shaft is safe.
        var trigger = claw.AddComponent(new BoxCollider2D { Size = new Vector2(ClawWidth, 0.7f), IsTrigger = true });
        var head = new SceneObject("ClawHead");
        head.AddComponent(new SpriteRenderer { Sprite = ArtNames.ClawHead, Size = new Vector2(1f, 1f), SortingOrder = 10 });
        claw.AttachChild(head);
        var cable = new SceneObject("ClawCable");
        cable.Transform.LocalPosition = new Vector3(0f, 5.5f, 0f);
        cable.AddComponent(new SpriteRenderer { Sprite = ArtNames.ClawCable, Size = new Vector2(0.12f, 10f), SortingOrder = 9 });
        claw.AttachChild(cable);
        var collectPoint = new SceneObject("collectPoint");
        collectPoint.Transform.LocalPosition = new Vector3(0f, -0.45f, 0f);
        claw.AttachChild(collectPoint);
        var engine = claw.AddComponent(new PlayerEngine { collectPoint = collectPoint.Transform, rb = body, trigger = trigger, pointSystem = points, cameraFollowPlayer = camera, effectManager = effects, rewarded = rewarded, sound = sound });
        parts.AddRoot(claw);
        return engine;
    }

    public static LevelManager Level(ISceneRoots parts)
    {
        var level = new SceneObject("Level");
        var ghosts = level.AddChild("Ghosts");
        var obstacles = level.AddChild("Obstacles");
        var floor = level.AddChild("Floor");
        floor.Tag = "Floor";
        floor.Transform.LocalPosition = new Vector3(0f, FloorHeight, 0f);
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(6f, 0.6f), IsTrigger = true });
        floor.AddComponent(new SpriteRenderer { Sprite = ArtNames.Floor, Size = new Vector2(4.5f, 0.6f), SortingOrder = 5 });
        floor.SetActive(false);
        var manager = level.AddComponent(new LevelManager
        {
            ghosts = [Ghost("GhostWhite", ArtNames.GhostWhite), Ghost("GhostPink", ArtNames.GhostPink), Ghost("GhostMint", ArtNames.GhostMint), BeeTemplate()],
            specialGhost = Special(),
            fallingObst = Bomb(),
            ghostsTransform = ghosts,
            obstaclesTransform = obstacles,
            floor = floor,
        });
        parts.AddRoot(level);
        return manager;
    }

    /// <summary>The repeating shaft picture scrolls with the camera; the backdrop darkens it from the first game over on.</summary>
    /// <returns>The backdrop, which the game manager shows and hides.</returns>
    public static SceneObject Background(SceneObject canvas)
    {
        var shaft = SceneUi.Group(canvas, "ShaftBackground");
        shaft.AddComponent(new RawImage { Texture = ArtNames.ShaftBackground, RaycastTarget = false });
        shaft.AddComponent<BackgroundLoop>();
        var backdrop = SceneUi.Group(canvas, "gameplayBackground");
        backdrop.AddComponent(new Image { Sprite = ArtNames.GameplayBackdrop, RaycastTarget = false });
        backdrop.SetActive(false);
        return backdrop;
    }

    private static ObjectTemplate Ghost(string name, string sprite) => new(name, ghost =>
    {
        ghost.Tag = "Ghost";
        ghost.Transform.LocalScale = new Vector3(GhostScale, GhostScale, 1f);
        ghost.AddComponent(new SpriteRenderer { Sprite = sprite, Size = new Vector2(2f, 2f), SortingOrder = 3 });
        ghost.AddComponent(new CircleCollider2D { Radius = 0.9f, IsTrigger = true });
        ghost.AddComponent<Ghost_Engine>();
    });

    /// <summary>A bee is a ghost that does not wander (its own speed is 0) but patrols from wall to wall.</summary>
    private static ObjectTemplate BeeTemplate() => new("Bee", bee =>
    {
        bee.Tag = "Ghost";
        bee.Transform.LocalScale = new Vector3(BeeScale, BeeScale, 1f);
        bee.AddComponent(new SpriteRenderer { Sprite = ArtNames.Bee, Size = new Vector2(3f, 3f), SortingOrder = 3 });
        bee.AddComponent(new CircleCollider2D { Radius = 1.3f, IsTrigger = true });
        bee.AddComponent(new Ghost_Engine { moveSpeed = 0f });
        bee.AddComponent(new BeeEngine { scaleMagnitude = BeeScale });
    });

    private static ObjectTemplate Special() => new("SpecialItem", item =>
    {
        item.Tag = "Spec";
        item.AddComponent(new SpriteRenderer { Sprite = ArtNames.SpecialItem, Size = new Vector2(5f, 5f), SortingOrder = 4 });
        item.AddComponent(new CircleCollider2D { Radius = 2.4f, IsTrigger = true });
        item.AddComponent<Ghost_Engine>();
    });

    private static ObjectTemplate Bomb() => new("FallingBomb", bomb =>
    {
        bomb.Tag = "Obst";
        bomb.AddComponent(new SpriteRenderer { Sprite = ArtNames.Bomb, Size = new Vector2(1.1f, 1.1f), SortingOrder = 6 });
        bomb.AddComponent(new CircleCollider2D { Radius = BombRadius, IsTrigger = true });
        bomb.AddComponent<FallingObstEngine>();
    });
}
