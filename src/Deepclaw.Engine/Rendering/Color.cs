/*
 * An immutable colour value for rendering code to tint, fade or parse from hex text; nothing here
 * clamps components to 0 to 1.
 */
namespace Deepclaw.Engine.Rendering;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>From a "#RRGGBB" or "#RRGGBBAA" text.</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var digits = hex.TrimStart('#');
        // Part(1) of "#FF8000" reads "80", giving 128 / 255, about 0.502. Fewer than six digits
        // make Substring throw.
        float Part(int i) => Convert.ToInt32(digits.Substring(i * 2, 2), 16) / 255f;
        return new Color(Part(0), Part(1), Part(2), digits.Length >= 8 ? Part(3) : 1f);
    }
}
