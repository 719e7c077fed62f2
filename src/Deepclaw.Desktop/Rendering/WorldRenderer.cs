using System.Numerics;
using Deepclaw.Desktop.Art;
using Deepclaw.Engine.Core;
using Deepclaw.Game.Scene;
using Deepclaw.Engine.Rendering;
using Raylib_cs;

namespace Deepclaw.Desktop.Rendering;

/// <summary>
/// Draws the world's sprites through the main camera: higher sorting layers, then higher orders, on top;
/// equal ones in creation order. A sprite turns and scales with its ancestors as well as itself.
/// Sprites wholly outside the view are skipped.
/// </summary>
public sealed class WorldRenderer(ArtLibrary art)
{
    // A dot is drawn wider than the spacing so neighbours merge into strokes; its outline wider still.
    private const float DotOverlap = 1.7f;
    private const float OutlineOverlap = 2.6f;
    private readonly List<SpriteRenderer> found = [];
    private readonly List<ParticleText> texts = [];
    private SpriteEntry[] entries = new SpriteEntry[256];
    private long[] order = new long[256];
    private int count;

    /// <summary>How many sprites the last frame drew.</summary>
    public int Drawn { get; private set; }

    /// <summary>Records the sprites' draws into <paramref name="list"/>.</summary>
    public void Draw(World world, ViewLayout view, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(list);
        Drawn = 0;
        var camera = world.MainCamera;
        if (camera == null || !camera.IsAlive) return;
        var camPos = camera.Transform.Position;
        var pixelsPerUnit = view.Height / (camera.OrthographicSize * 2);
        var centre = view.Centre;
        var halfW = view.Width / 2 / pixelsPerUnit;
        var halfH = view.Height / 2 / pixelsPerUnit;
        Collect(world, camPos, halfW, halfH);
        for (var i = 0; i < count; i++)
        {
            ref readonly var entry = ref entries[(int)(order[i] & uint.MaxValue)];
            var sprite = entry.Sprite;
            var position = entry.Position;
            var size = entry.Size;
            var at = new Vector2(centre.X + (position.X - camPos.X) * pixelsPerUnit, centre.Y - (position.Y - camPos.Y) * pixelsPerUnit);
            var pixels = Vector2.Abs(size) * pixelsPerUnit;
            var picture = art.Get(sprite.Sprite.Length == 0 ? ArtNames.Solid : sprite.Sprite);
            var tint = ArtLibrary.ToRaylib(sprite.Color);
            if (picture.Tiles) DrawTiledSprite(list, picture, at, pixels, tint);
            else SpriteDrawer.Draw(list, picture, at, pixels, new Vector2(0.5f, 0.5f), -entry.Degrees, sprite.FlipX ^ (size.X < 0), sprite.FlipY ^ (size.Y < 0), tint);
        }
        Drawn = count;
        // Let go of the references until the next frame fills them again.
        Array.Clear(entries, 0, count);
        DrawParticleTexts(list, world, camPos, centre, pixelsPerUnit);
    }

    /// <summary>
    /// Number effects: the dots of the text overlap into solid strokes over the sprites, and the backing colour
    /// (if any) is drawn wider behind all of them first, as an outline around the whole number.
    /// </summary>
    private void DrawParticleTexts(DrawList list, World world, Vector3 camPos, Vector2 centre, float pixelsPerUnit)
    {
        texts.Clear();
        world.FindComponents(texts);
        var dot = art.Get(ArtNames.ParticleDot);
        foreach (var text in texts)
        {
            if (!text.IsActiveAndEnabled) continue;
            var size = text.DotSize * pixelsPerUnit;
            if (text.BackgroundColor.A > 0) DrawDots(list, text, dot, text.BackgroundColor, size * OutlineOverlap, camPos, centre, pixelsPerUnit);
            DrawDots(list, text, dot, text.Color, size * DotOverlap, camPos, centre, pixelsPerUnit);
        }
        texts.Clear();
    }

    private static void DrawDots(DrawList list, ParticleText text, in SpriteArt dot, Engine.Rendering.Color color, float size, Vector3 camPos, Vector2 centre, float pixelsPerUnit)
    {
        var position = text.Transform.Position;
        foreach (ref readonly var p in text.Particles)
        {
            if (p.Alpha <= 0) continue;
            var at = new Vector2(centre.X + (position.X + p.Home.X + p.Drift.X - camPos.X) * pixelsPerUnit, centre.Y - (position.Y + p.Home.Y + p.Drift.Y - camPos.Y) * pixelsPerUnit);
            SpriteDrawer.Draw(list, dot, at, new Vector2(size), new Vector2(0.5f, 0.5f), 0, false, false, ArtLibrary.ToRaylib(color.WithAlpha(color.A * p.Alpha)));
        }
    }

    /// <summary>A repeating picture keeps its proportions: it repeats along the longer side instead of stretching.</summary>
    private static void DrawTiledSprite(DrawList list, in SpriteArt picture, Vector2 at, Vector2 pixels, Raylib_cs.Color tint)
    {
        var repeat = new Vector2(1, pixels.Y / pixels.X * picture.Source.Width / picture.Source.Height);
        if (repeat.Y < 1) repeat = new Vector2(1 / repeat.Y, 1);
        SpriteDrawer.DrawTiled(list, picture, new Rectangle(at.X - pixels.X / 2, at.Y - pixels.Y / 2, pixels.X, pixels.Y), Vector2.Zero, repeat, tint);
    }

    /// <summary>The sprites to draw this frame: active, not transparent, and reaching into the view; in draw order.</summary>
    private void Collect(World world, Vector3 camPos, float halfW, float halfH)
    {
        found.Clear();
        world.FindComponents(found);
        count = 0;
        if (entries.Length < found.Count)
        {
            entries = new SpriteEntry[Math.Max(found.Count, entries.Length * 2)];
            order = new long[entries.Length];
        }
        for (var i = 0; i < found.Count; i++)
        {
            var sprite = found[i];
            if (!sprite.IsActiveAndEnabled || sprite.Color.A <= 0) continue;
            var obj = sprite.SceneObject;
            var position = obj.Transform.Position;
            Accumulate(obj, out var degrees, out var scale);
            var size = sprite.Size * scale;
            var reach = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y));
            if (MathF.Abs(position.X - camPos.X) - reach > halfW || MathF.Abs(position.Y - camPos.Y) - reach > halfH) continue;
            order[count] = DrawKey(sprite, count);
            entries[count++] = new SpriteEntry(sprite, position, degrees, size);
        }
        found.Clear();
        Array.Sort(order, 0, count);
    }

    /// <summary>
    /// One number that sorts as the drawing order: sorting layer, then order (each kept within 16 bits), then
    /// the place in creation order, which also finds the entry again.
    /// </summary>
    private static long DrawKey(SpriteRenderer sprite, int slot)
    {
        long layer = Math.Clamp(sprite.SortingLayer, short.MinValue, short.MaxValue) - short.MinValue;
        long within = Math.Clamp(sprite.SortingOrder, short.MinValue, short.MaxValue) - short.MinValue;
        return (layer << 48) | (within << 32) | (uint)slot;
    }

    private static void Accumulate(SceneObject obj, out float degrees, out Vector2 scale)
    {
        degrees = 0;
        scale = Vector2.One;
        for (var node = obj; node != null; node = node.Parent)
        {
            degrees += node.Transform.LocalEulerAngles.Z;
            var s = node.Transform.LocalScale;
            scale *= new Vector2(s.X, s.Y);
        }
    }
}
