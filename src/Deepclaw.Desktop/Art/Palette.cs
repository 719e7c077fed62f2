/*
 * Supplies the shared colours for the painting code, parsed from hex when the type initialises,
 * plus one blending helper. The fields are readonly, so painters derive tints and translucent
 * variants with Mix or WithAlpha and leave the entries as they are.
 */
using Deepclaw.Engine.Rendering;

namespace Deepclaw.Desktop.Art;

/// <summary>The game's colours: a deep-blue night with bright, friendly accents.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#0B1640");
    public static readonly Color Shaft = Color.FromHex("#142A6B");
    public static readonly Color ShaftLight = Color.FromHex("#1F3C8F");
    public static readonly Color Wall = Color.FromHex("#0D1B4D");
    public static readonly Color WallLight = Color.FromHex("#233F8C");
    public static readonly Color Ink = Color.FromHex("#1B1537");
    public static readonly Color White = Color.FromHex("#FFFFFF");
    public static readonly Color Mist = Color.FromHex("#DCE6FF");
    public static readonly Color Gold = Color.FromHex("#FFD23F");
    public static readonly Color GoldDeep = Color.FromHex("#F29E0C");
    public static readonly Color GoldDark = Color.FromHex("#A8620A");
    public static readonly Color Pink = Color.FromHex("#FF6FAE");
    public static readonly Color Mint = Color.FromHex("#3FE0A8");
    public static readonly Color Sky = Color.FromHex("#3ED1FF");
    public static readonly Color Orange = Color.FromHex("#FF8C42");
    public static readonly Color Red = Color.FromHex("#FF4D6D");
    public static readonly Color RedDark = Color.FromHex("#B3203F");
    public static readonly Color Steel = Color.FromHex("#C9D6EA");
    public static readonly Color SteelDark = Color.FromHex("#6F7FA3");
    public static readonly Color Green = Color.FromHex("#4CD964");
    public static readonly Color Blue = Color.FromHex("#3D8BFF");
    public static readonly Color Purple = Color.FromHex("#8B5CF6");

    /// <summary>A straight mix of two colours, alpha included.</summary>
    public static Color Mix(Color a, Color b, float t)
    {
        // A t outside 0..1 would push channels past both ends; clamped, 1.5 simply returns b and
        // -1 returns a.
        t = Math.Clamp(t, 0f, 1f);
        // Channels move independently: from 0.2 to 0.6 at t = 0.25 gives 0.2 + 0.4 * 0.25 = 0.3.
        // Colour is not weighted by alpha, so mixing with a transparent colour still pulls the hue
        // towards it.
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
