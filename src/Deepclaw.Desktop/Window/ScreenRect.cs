namespace Deepclaw.Desktop.Window;

/// <summary>A rectangle of the desktop in pixels: a monitor, its work area, or the window (its inside).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(ScreenRect other) =>
        other.Width > 0 && other.Height > 0 && other.X >= X && other.Y >= Y && other.X + other.Width <= X + Width && other.Y + other.Height <= Y + Height;
}
