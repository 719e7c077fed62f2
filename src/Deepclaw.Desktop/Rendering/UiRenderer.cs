/*
 * Walks a canvas's scene tree and records what it shows as draws on the caller's DrawList, working
 * from canvas units (y up) to screen pixels (y down). DrawCanvas stores the list, lets Place set
 * the origin, scale and canvas height, then DrawNode recurses with the alpha and turn gathered so
 * far and hands graphics to DrawGraphic, which picks the image, tiled or text path. ScreenRect,
 * DrawImage and DrawText read those placement fields, so Place has to run first for the canvas at
 * hand. Text layouts outlive the frame, one per label, until Prune drops those of dead labels.
 */
using System.Numerics;
using Deepclaw.Desktop.Art;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Scene;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Deepclaw.Engine.UI.Image;

namespace Deepclaw.Desktop.Rendering;

/// <summary>
/// Draws one canvas into the view: its tree depth first, so later siblings land on top; inactive branches
/// and fully transparent groups are skipped; group alphas multiply; buttons tint their target graphics.
/// Canvases nested inside this one are left out (they draw in their own turn of the sort order).
/// </summary>
public sealed class UiRenderer(ArtLibrary art, FontLibrary fonts, ScaledTile tiles)
{
    /// <summary>
    /// Line height as a multiple of the font size: text 20 pixels high advances 22.4 pixels per
    /// line.
    /// </summary>
    private const float LineSpacing = 1.12f;
    // How much of a hovered button's own picture is added onto it.
    private const float HoverLight = 0.3f;
    /// <summary>
    /// Holds a reference to each label it has drawn, so a destroyed label stays in memory until
    /// Prune removes its entry.
    /// </summary>
    private readonly Dictionary<TextLabel, TextLayout> layouts = [];
    private readonly List<TextLabel> stale = [];
    /// <summary>
    /// Screen position of the canvas's top left corner, including the view's own offset and the
    /// centring gap.
    /// </summary>
    private Vector2 origin;
    /// <summary>
    /// Screen pixels per canvas unit, the same on both axes.
    /// </summary>
    private float scale;
    private float canvasHeight;

    /// <summary>
    /// Replaced at each DrawCanvas; the initial list only keeps the field from being null.
    /// </summary>
    private DrawList list = new();

    /// <summary>Records the canvas's draws into <paramref name="into"/>.</summary>
    public void DrawCanvas(Canvas canvas, ViewLayout view, DrawList into)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        list = into ?? throw new ArgumentNullException(nameof(into));
        Place(canvas, view);
        DrawNode(canvas.SceneObject, AncestorAlpha(canvas), 0, true);
    }

    /// <summary>
    /// True when the first thing the canvas draws is an opaque repeating picture over the whole view (the
    /// shaft's background): whatever was drawn under it cannot show, so it need not be drawn.
    /// </summary>
    public bool HidesView(Canvas canvas, ViewLayout view)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = canvas.SceneObject;
        if (!canvas.IsActiveAndEnabled || root.GetComponent<Graphic>() is { Enabled: true } || AncestorAlpha(canvas) < 1f) return false;
        // The first active child settles the answer, since it is recorded before its later
        // siblings; inactive ones are passed over because DrawNode skips them too.
        foreach (var node in root.Children)
        {
            if (!node.ActiveInHierarchy) continue;
            if (node.GetComponent<CanvasGroup>() is { Enabled: true, Alpha: < 1f } || node.GetComponent<RawImage>() is not { Enabled: true, Rect: { } rect } raw) return false;
            // Both the colour and the picture must be opaque, or what lies beneath would show
            // through.
            if ((raw.Color * raw.Tint).A < 1f || !art.Get(raw.Texture.Length == 0 ? ArtNames.Solid : raw.Texture).Opaque) return false;
            // Overwrites the placement fields for this canvas, which is harmless to drawing
            // because DrawCanvas places again before it records.
            Place(canvas, view);
            var dest = ScreenRect(rect);
            return dest.X <= view.X && dest.Y <= view.Y && dest.X + dest.Width >= view.X + view.Width && dest.Y + dest.Height >= view.Y + view.Height;
        }
        return false;
    }

    /// <summary>
    /// Fits the reference resolution inside the view without distortion and centres it. A 1080 by
    /// 1920 reference in a 540 by 1000 view gives min(0.5, 0.52) = 0.5, so it covers 540 by 960 and
    /// starts 20 pixels down.
    /// </summary>
    private void Place(Canvas canvas, ViewLayout view)
    {
        var reference = canvas.ReferenceResolution;
        scale = MathF.Min(view.Width / reference.X, view.Height / reference.Y);
        origin = new Vector2(view.X, view.Y) + (new Vector2(view.Width, view.Height) - reference * scale) / 2;
        canvasHeight = reference.Y;
    }

    /// <summary>
    /// Starts at the parent because DrawNode multiplies in the canvas's own group; starting at the
    /// canvas would count that group twice.
    /// </summary>
    private static float AncestorAlpha(Canvas canvas)
    {
        var alpha = 1f;
        for (var node = canvas.SceneObject.Parent; node != null; node = node.Parent)
            if (node.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha *= group.Alpha;
        return alpha;
    }

    /// <summary>Forgets the text layouts of labels that no longer exist.</summary>
    public void Prune()
    {
        stale.Clear();
        foreach (var label in layouts.Keys)
            if (!label.IsAlive) stale.Add(label);
        // Removal waits for a second pass so the dictionary does not change while its keys are
        // being walked.
        foreach (var label in stale) layouts.Remove(label);
    }

    private void DrawNode(SceneObject node, float alpha, float degrees, bool isCanvasRoot)
    {
        if (!node.ActiveInHierarchy) return;
        // A nested canvas ends the walk here, while the flag lets the canvas being drawn pass its
        // own check.
        if (!isCanvasRoot && node.GetComponent<Canvas>() != null) return;
        if (node.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        degrees += node.Transform.LocalEulerAngles.Z;
        Graphic? lit = null;
        if (node.GetComponent<Button>() is { Enabled: true, TargetGraphic: { } target } button)
        {
            var usable = UiSystem.GroupsInteractable(node);
            // Set before the graphic is drawn below, because DrawGraphic multiplies this tint into
            // the colour.
            target.Tint = button.CurrentTint(usable);
            if (usable && button is { Interactable: true, State: ButtonState.Highlighted }) lit = target;
        }
        if (node.GetComponent<Graphic>() is { Enabled: true } graphic && graphic.Rect is { } rect)
        {
            DrawGraphic(graphic, rect, alpha, degrees);
            // The light needs the target to be this node's own graphic; a target on another node
            // gets the tint alone.
            if (ReferenceEquals(graphic, lit)) DrawHoverLight(graphic, rect, alpha, degrees);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], alpha, degrees, false);
    }

    private void DrawGraphic(Graphic graphic, RectTransform rect, float alpha, float degrees)
    {
        var colour = graphic.Color * graphic.Tint;
        // Only group alpha travels down the tree; a graphic's own alpha fades that graphic and not
        // its children.
        colour = colour.WithAlpha(colour.A * alpha);
        if (colour.A <= 0.001f) return;
        var tint = ArtLibrary.ToRaylib(colour);
        var r = rect.GetCanvasRect();
        var flipX = r.Width < 0;
        var flipY = r.Height < 0;
        var dest = ScreenRect(rect);
        switch (graphic)
        {
            case Image image:
                DrawImage(image, rect, dest, degrees, flipX, flipY, tint);
                break;
            case RawImage raw:
                var picture = art.Get(raw.Texture.Length == 0 ? ArtNames.Solid : raw.Texture);
                var (offset, repeat) = (raw.Material.MainTextureOffset, raw.Material.MainTextureScale);
                // TryDraw records nothing when it returns false, so exactly one of the two paths
                // draws the picture.
                if (!tiles.TryDraw(list, picture, dest, offset, repeat, tint)) SpriteDrawer.DrawTiled(list, picture, dest, offset, repeat, tint);
                break;
            case TextLabel label:
                DrawText(label, dest, colour);
                break;
        }
    }

    /// <summary>
    /// Flips y and makes negative sizes positive; callers read the mirroring from the canvas
    /// rectangle instead. With origin y 20, scale 0.5 and canvas height 1920, a rectangle at y 100,
    /// 200 high, gets top 20 + (1920 - 300) * 0.5 = 830.
    /// </summary>
    private Rectangle ScreenRect(RectTransform rect)
    {
        var r = rect.GetCanvasRect();
        var left = origin.X + MathF.Min(r.X, r.X + r.Width) * scale;
        var top = origin.Y + (canvasHeight - MathF.Max(r.Y, r.Y + r.Height)) * scale;
        return new Rectangle(left, top, MathF.Abs(r.Width) * scale, MathF.Abs(r.Height) * scale);
    }

    /// <summary>
    /// The button under the pointer lights up: its picture drawn once more, added onto itself, so hovering
    /// brightens it clearly (a tint can only darken).
    /// </summary>
    private void DrawHoverLight(Graphic graphic, RectTransform rect, float alpha, float degrees)
    {
        if (graphic is not Image) return;
        // The flag belongs to the shared list, so it must be cleared straight after or later draws
        // would be added too.
        list.Additive = true;
        DrawGraphic(graphic, rect, alpha * HoverLight, degrees);
        list.Additive = false;
    }

    private void DrawImage(Image image, RectTransform rect, Rectangle dest, float degrees, bool flipX, bool flipY, Color tint)
    {
        var sprite = art.Get(image.Sprite.Length == 0 ? ArtNames.Solid : image.Sprite);
        if (image.PreserveAspect) dest = Fit(dest, sprite.Source.Width / sprite.Source.Height);
        // Tested before slicing, so a filled image with a slice border is cut as one picture.
        if (image.Type == ImageType.Filled)
        {
            if (image.FillMethod == FillMethod.Radial360) SpriteDrawer.DrawFilledRadial(list, sprite, dest, image.FillAmount, tint);
            else SpriteDrawer.DrawFilledLinear(list, sprite, dest, image.FillAmount, image.FillMethod == FillMethod.Vertical, tint);
            return;
        }
        // Slicing cannot turn, so a rotated image falls through to the plain draw, its border
        // stretched with the rest.
        if (sprite.SliceBorder > 0 && degrees == 0)
        {
            SpriteDrawer.DrawSliced(list, sprite, dest, scale, tint);
            return;
        }
        // Turn about the rectangle's pivot (y down on screen).
        var pivot = new Vector2(rect.Pivot.X, 1 - rect.Pivot.Y);
        var size = new Vector2(dest.Width, dest.Height);
        var at = new Vector2(dest.X, dest.Y) + size * pivot;
        // The angle is negated because SpriteDrawer.Draw turns clockwise.
        SpriteDrawer.Draw(list, sprite, at, size, pivot, -degrees, flipX, flipY, tint);
    }

    /// <summary>
    /// Largest centred rectangle of this width-to-height ratio: 200 by 100 at ratio 1 becomes 100
    /// by 100, moved 50 to the right.
    /// </summary>
    private static Rectangle Fit(Rectangle dest, float aspect)
    {
        var width = MathF.Min(dest.Width, dest.Height * aspect);
        var height = width / aspect;
        return new Rectangle(dest.X + (dest.Width - width) / 2, dest.Y + (dest.Height - height) / 2, width, height);
    }

    private void DrawText(TextLabel label, Rectangle dest, Engine.Rendering.Color colour)
    {
        if (label.Text.Length == 0 || label.FontSize <= 0) return;
        var face = fonts.Get(label.Font);
        // Back to canvas units, in which layouts are measured, so a layout does not depend on the
        // screen scale.
        var width = dest.Width / scale;
        if (!layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            layouts[label] = layout;
        }
        if (!layout.Matches(label.Text, label.FontSize, width, label.Wrap, face)) layout.Build(label.Text, label.FontSize, width, label.Wrap, face);
        // A label that may not wrap is drawn smaller when its text is wider, so a long number stays inside its panel.
        var fit = label.Wrap || layout.Widest <= width ? 1f : width / layout.Widest;
        // Text 400 wide in a 300 wide label fits at 0.75; at font size 40 and scale 0.5 it is
        // drawn at 15 pixels.
        var size = label.FontSize * scale * fit;
        var lineHeight = size * LineSpacing;
        var total = lineHeight * layout.LineCount;
        var alignment = label.Alignment;
        // The alignment's number is read as a grid of three columns, row by row: 5 gives column 2,
        // row 1, which is right and middle.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var y = row switch
        {
            0 => dest.Y,
            1 => dest.Y + (dest.Height - total) / 2,
            _ => dest.Y + dest.Height - total,
        } + (lineHeight - size) / 2;
        var tint = ArtLibrary.ToRaylib(colour);
        // Light text gets a soft drop shadow so numbers stay readable over the bright art.
        var light = colour.R * 0.3f + colour.G * 0.59f + colour.B * 0.11f > 0.6f;
        // Takes its alpha from the text, so the shadow fades along with it.
        var shadow = new Color((byte)20, (byte)16, (byte)50, (byte)(tint.A * 0.45f));
        var shadowOffset = MathF.Max(1, size * 0.06f);
        for (var i = 0; i < layout.LineCount; i++)
        {
            var line = layout.LineAt(i);
            var lineWidth = line.Width * scale * fit;
            var x = column switch
            {
                0 => dest.X,
                1 => dest.X + (dest.Width - lineWidth) / 2,
                _ => dest.X + dest.Width - lineWidth,
            };
            // Recorded before the text so that the line lies on top of its own shadow.
            if (light) DrawLine(list, layout, line, face, new Vector2(x, y + shadowOffset), size, shadow);
            DrawLine(list, layout, line, face, new Vector2(x, y), size, tint);
            y += lineHeight;
        }
    }

    /// <summary>
    /// The pen is a copy, so moving it leaves the caller's position alone. Spaces record no glyph
    /// but still advance it.
    /// </summary>
    private static void DrawLine(DrawList list, TextLayout layout, TextLine line, FontFace face, Vector2 pen, float size, Color tint)
    {
        for (var i = line.Start; i < line.Start + line.Length; i++)
        {
            var c = layout.CodepointAt(i);
            if (c != ' ') list.Glyph(face, c, pen, size, tint);
            pen.X += face.Advance(c, size);
        }
    }
}
