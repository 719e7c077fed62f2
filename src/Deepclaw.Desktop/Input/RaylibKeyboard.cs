using Raylib_cs;

namespace Deepclaw.Desktop.Input;

/// <summary>The window's keyboard: raylib queues every press as it arrives, however soon the key is let go.</summary>
public sealed class RaylibKeyboard : IKeyboard
{
    public KeyboardKey NextPressed() => (KeyboardKey)Raylib.GetKeyPressed();

    public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);
}
