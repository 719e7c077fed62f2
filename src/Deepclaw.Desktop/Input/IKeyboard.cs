using Raylib_cs;

namespace Deepclaw.Desktop.Input;

/// <summary>The keyboard as a frame sees it: the presses queued since the last frame, and the keys held now.</summary>
public interface IKeyboard
{
    /// <summary>The next press in the queue, oldest first; <see cref="KeyboardKey.Null"/> once it is empty.</summary>
    KeyboardKey NextPressed();

    bool IsDown(KeyboardKey key);
}
