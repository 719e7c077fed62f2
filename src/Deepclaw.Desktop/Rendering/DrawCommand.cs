using System.Numerics;
using Deepclaw.Desktop.Art;
using Raylib_cs;

namespace Deepclaw.Desktop.Rendering;

/// <summary>
/// One draw of a frame, kept so the next frame can tell what changed: what is drawn, where, how, and the
/// screen pixels it may touch (<see cref="Bounds"/>). Two commands that are the <see cref="Same"/> paint the
/// same pixels over the same picture.
/// </summary>
public readonly struct DrawCommand
{
    public DrawKind Kind { get; init; }
    public Texture2D Texture { get; init; }

    /// <summary>The shader of an <see cref="DrawKind.Opaque"/> draw.</summary>
    public Shader Shader { get; init; }
    public FontFace? Face { get; init; }
    public int Codepoint { get; init; }
    public Rectangle Source { get; init; }

    /// <summary>Where on screen; for a glyph, the pen at <see cref="Rectangle.X"/>, <see cref="Rectangle.Y"/> and the text size as the width.</summary>
    public Rectangle Dest { get; init; }

    public Vector2 Origin { get; init; }
    public float Rotation { get; init; }

    /// <summary>How much of a turn a radial wipe shows.</summary>
    public float Amount { get; init; }

    public Color Tint { get; init; }

    /// <summary>Added onto what is under it instead of laid over it.</summary>
    public bool Additive { get; init; }

    public PixelBox Bounds { get; init; }

    public bool Same(in DrawCommand other) =>
        Kind == other.Kind && Texture.Id == other.Texture.Id && Shader.Id == other.Shader.Id && ReferenceEquals(Face, other.Face) && Codepoint == other.Codepoint
        && Same(Source, other.Source) && Same(Dest, other.Dest) && Origin == other.Origin && Rotation.Equals(other.Rotation)
        && Amount.Equals(other.Amount) && Tint.R == other.Tint.R && Tint.G == other.Tint.G && Tint.B == other.Tint.B
        && Tint.A == other.Tint.A && Additive == other.Additive;

    private static bool Same(Rectangle a, Rectangle b) =>
        a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Width.Equals(b.Width) && a.Height.Equals(b.Height);
}
