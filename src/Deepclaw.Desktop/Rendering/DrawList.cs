using System.Numerics;
using Deepclaw.Desktop.Art;
using Raylib_cs;

namespace Deepclaw.Desktop.Rendering;

/// <summary>
/// A frame's draws in order, recorded instead of drawn at once, so they can be compared with the previous
/// frame's and played again, all of them or only those reaching into a part of the screen.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];

    public int Count { get; private set; }

    public ref readonly DrawCommand this[int index] => ref items[index];

    /// <summary>While set, the draws recorded are added onto what is under them (a hover's light).</summary>
    public bool Additive { get; set; }

    public void Clear()
    {
        // Let go of the fonts until the next frame records again.
        Array.Clear(items, 0, Count);
        Count = 0;
        Additive = false;
    }

    /// <summary>Part of a texture over a rectangle turned about <paramref name="origin"/> (raylib's DrawTexturePro).</summary>
    public void Picture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180);
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (var corner = 0; corner < 4; corner++)
        {
            var dx = (corner & 1) == 0 ? -origin.X : dest.Width - origin.X;
            var dy = (corner & 2) == 0 ? -origin.Y : dest.Height - origin.Y;
            var x = dest.X + dx * cos - dy * sin;
            var y = dest.Y + dx * sin + dy * cos;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
        }
        Add(new DrawCommand
        {
            Kind = DrawKind.Picture, Texture = texture, Source = source, Dest = dest, Origin = origin, Rotation = rotation, Tint = tint,
            Bounds = PixelBox.Around(left, top, right, bottom),
        });
    }

    /// <summary>One glyph with its pen at <paramref name="pen"/> (raylib's DrawTextCodepoint).</summary>
    public void Glyph(FontFace face, int codepoint, Vector2 pen, float size, Color tint)
    {
        ArgumentNullException.ThrowIfNull(face);
        var quad = face.GlyphQuad(codepoint, pen, size);
        Add(new DrawCommand
        {
            Kind = DrawKind.Glyph, Face = face, Codepoint = codepoint, Dest = new Rectangle(pen.X, pen.Y, size, size), Tint = tint,
            Bounds = PixelBox.Around(quad.X, quad.Y, quad.X + quad.Width, quad.Y + quad.Height),
        });
    }

    /// <summary>The part of a picture (<paramref name="source"/> on its texture) swept clockwise from twelve o'clock by <paramref name="amount"/> of a turn.</summary>
    public void Radial(Texture2D texture, Rectangle source, Rectangle dest, float amount, Color tint) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.Radial, Texture = texture, Source = source, Dest = dest, Amount = amount, Tint = tint,
            Bounds = PixelBox.Around(dest.X, dest.Y, dest.X + dest.Width, dest.Y + dest.Height),
        });

    /// <summary>Part of an opaque texture drawn pixel for pixel with <paramref name="shader"/>, replacing what is under it.</summary>
    public void Opaque(Texture2D texture, Rectangle source, Rectangle dest, Shader shader) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.Opaque, Texture = texture, Source = source, Dest = dest, Shader = shader, Tint = Color.White,
            Bounds = PixelBox.Around(dest.X, dest.Y, dest.X + dest.Width, dest.Y + dest.Height),
        });

    /// <summary>A plain rectangle of colour (raylib's DrawRectangle).</summary>
    public void Fill(int x, int y, int width, int height, Color colour) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.Fill, Dest = new Rectangle(x, y, width, height), Tint = colour,
            Bounds = PixelBox.Around(x, y, x + width, y + height),
        });

    private void Add(DrawCommand command)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = Additive ? command with { Additive = true } : command;
    }

    /// <summary>Draws every command, in order.</summary>
    public void Play()
    {
        var additive = false;
        for (var i = 0; i < Count; i++) Play(items[i], ref additive);
        if (additive) Raylib.EndBlendMode();
    }

    /// <summary>Draws, in order, the commands that may touch <paramref name="within"/> (the caller clips to it).</summary>
    public void Play(PixelBox within)
    {
        var additive = false;
        for (var i = 0; i < Count; i++)
            if (items[i].Bounds.Intersects(within)) Play(items[i], ref additive);
        if (additive) Raylib.EndBlendMode();
    }

    /// <summary>Draws the texture's <paramref name="source"/> over <paramref name="dest"/> as it is: blending off (a software GL then does not read the pixels under it), no tint.</summary>
    public static void DrawOpaque(Texture2D texture, Rectangle source, Rectangle dest, Shader shader)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static void Play(in DrawCommand command, ref bool additive)
    {
        if (command.Additive != additive)
        {
            if (command.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
            else Raylib.EndBlendMode();
            additive = command.Additive;
        }
        switch (command.Kind)
        {
            case DrawKind.Picture:
                Raylib.DrawTexturePro(command.Texture, command.Source, command.Dest, command.Origin, command.Rotation, command.Tint);
                break;
            case DrawKind.Glyph:
                Raylib.DrawTextCodepoint(command.Face!.Font, command.Codepoint, new Vector2(command.Dest.X, command.Dest.Y), command.Dest.Width, command.Tint);
                break;
            case DrawKind.Radial:
                RadialWipe.Draw(command.Texture, command.Source, command.Dest, command.Amount, command.Tint);
                break;
            case DrawKind.Opaque:
                DrawOpaque(command.Texture, command.Source, command.Dest, command.Shader);
                break;
            case DrawKind.Fill:
                Raylib.DrawRectangle((int)command.Dest.X, (int)command.Dest.Y, (int)command.Dest.Width, (int)command.Dest.Height, command.Tint);
                break;
        }
    }
}
