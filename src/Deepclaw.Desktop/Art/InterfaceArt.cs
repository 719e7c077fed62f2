using Deepclaw.Engine.Rendering;

namespace Deepclaw.Desktop.Art;

/// <summary>Rounded buttons and panels (sliced, so any size keeps round corners), plain white and the logo plate.</summary>
public static class InterfaceArt
{
    public const int SliceBorder = 44;

    /// <summary>A candy button: a light top over a darker lip.</summary>
    public static void Button(PixelCanvas c, Color face)
    {
        float w = c.Width, h = c.Height;
        var lip = Palette.Mix(face, Palette.Ink, 0.35f);
        c.RoundRect(0, 6, w, h - 6, 40, lip);
        c.RoundRect(0, 0, w, h - 14, 40, Gradient.Vertical(0, Palette.Mix(face, Palette.White, 0.3f), h - 14, face));
        c.RoundRect(18, 8, w - 36, 18, 9, Palette.White.WithAlpha(0.35f));
    }

    /// <summary>A panel: rounded, with a soft rim.</summary>
    public static void Panel(PixelCanvas c, Color face, Color rim)
    {
        float w = c.Width, h = c.Height;
        c.RoundRect(0, 0, w, h, 42, rim);
        c.RoundRect(8, 8, w - 16, h - 16, 36, face);
    }

    public static void Solid(PixelCanvas c) => c.Fill(_ => -1, Palette.White);

    /// <summary>The plate under the game's name: a claw reaching into a night sky badge.</summary>
    public static void LogoPlate(PixelCanvas c)
    {
        float w = c.Width, h = c.Height;
        c.RoundRect(20, 60, w - 40, h - 90, 80, Palette.Ink);
        c.RoundRect(32, 72, w - 64, h - 114, 70, Gradient.Vertical(72, Palette.Purple, h - 42, Palette.Blue));
        c.RoundRect(60, 84, w - 120, 26, 13, Palette.White.WithAlpha(0.25f));
        CharacterArt.Sparkle(c, 90, 70, 30, Palette.Gold);
        CharacterArt.Sparkle(c, w - 80, h - 50, 26, Palette.White);
        CharacterArt.Sparkle(c, w - 140, 58, 16, Palette.White);
    }

    /// <summary>The window's icon: a ghost on a night square.</summary>
    public static void AppIcon(PixelCanvas c)
    {
        c.RoundRect(0, 0, c.Width, c.Height, c.Width * 0.22f, Gradient.Vertical(0, Palette.ShaftLight, c.Height, Palette.Night));
        var ghost = new PixelCanvas(256, 256);
        CharacterArt.Ghost(ghost, Palette.Sky, 1);
        c.Stamp(ghost, c.Width * 0.12f, c.Height * 0.14f, c.Width * 0.76f);
    }
}
