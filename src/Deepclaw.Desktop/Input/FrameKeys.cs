using Raylib_cs;

namespace Deepclaw.Desktop.Input;

/// <summary>
/// What the keys the game acts on did since the last frame: how often each action key was pressed, and the
/// steering (-1 left, 1 right, 0 none). Presses come from the keyboard's queue, so a tap let go within a
/// frame still counts; a steering key tapped that briefly steers for that one frame.
/// </summary>
public readonly record struct FrameKeys(int Back, int Pause, int Accept, int FullScreen, int Steer)
{
    public static FrameKeys Read(IKeyboard keyboard)
    {
        ArgumentNullException.ThrowIfNull(keyboard);
        int back = 0, pause = 0, accept = 0, fullScreen = 0;
        bool tappedLeft = false, tappedRight = false;
        for (var key = keyboard.NextPressed(); key != KeyboardKey.Null; key = keyboard.NextPressed())
        {
            switch (key)
            {
                case KeyboardKey.Escape: back++; break;
                case KeyboardKey.P or KeyboardKey.Space: pause++; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: accept++; break;
                case KeyboardKey.F11: fullScreen++; break;
                case KeyboardKey.Left or KeyboardKey.A: tappedLeft = true; break;
                case KeyboardKey.Right or KeyboardKey.D: tappedRight = true; break;
            }
        }
        var right = tappedRight || keyboard.IsDown(KeyboardKey.Right) || keyboard.IsDown(KeyboardKey.D);
        var left = tappedLeft || keyboard.IsDown(KeyboardKey.Left) || keyboard.IsDown(KeyboardKey.A);
        return new FrameKeys(back, pause, accept, fullScreen, (right ? 1 : 0) - (left ? 1 : 0));
    }
}
