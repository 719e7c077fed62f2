using System.Numerics;

namespace Deepclaw.Desktop.Rendering;

/// <summary>The game's 9:16 view inside a window of any shape: as large as fits, centred, bars on the rest.</summary>
public readonly record struct ViewLayout(float X, float Y, float Width, float Height)
{
    public const float Aspect = 9f / 16f;

    public static ViewLayout Fit(float screenWidth, float screenHeight)
    {
        var width = MathF.Min(screenWidth, screenHeight * Aspect);
        var height = width / Aspect;
        return new ViewLayout((screenWidth - width) / 2, (screenHeight - height) / 2, width, height);
    }

    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);
}
