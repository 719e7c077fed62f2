namespace Deepclaw.Desktop.Rendering;

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawKind
{
    /// <summary>A textured quad (raylib's DrawTexturePro).</summary>
    Picture,

    /// <summary>One glyph of a font (raylib's DrawTextCodepoint).</summary>
    Glyph,

    /// <summary>A picture wiped clockwise from twelve o'clock.</summary>
    Radial,

    /// <summary>An opaque picture drawn pixel for pixel: no blending, no tint, a plain shader.</summary>
    Opaque,

    /// <summary>A plain rectangle of colour.</summary>
    Fill,
}
