using Deepclaw.Desktop.Input;
using Raylib_cs;

namespace Deepclaw.Desktop.Tests.Input;

public sealed class FrameKeysTests
{
    /// <summary>A keyboard whose presses and held keys the test sets.</summary>
    private sealed class ScriptedKeyboard(KeyboardKey[] pressed, KeyboardKey[] held) : IKeyboard
    {
        private readonly Queue<KeyboardKey> queue = new(pressed);

        public KeyboardKey NextPressed() => queue.TryDequeue(out var key) ? key : KeyboardKey.Null;

        public bool IsDown(KeyboardKey key) => held.Contains(key);
    }

    public static TheoryData<KeyboardKey[], KeyboardKey[], FrameKeys> Frames => new()
    {
        // A tap let go within the frame is in the queue only: it counts all the same.
        { [KeyboardKey.P], [], new FrameKeys(0, 1, 0, 0, 0) },
        { [KeyboardKey.Space, KeyboardKey.P], [KeyboardKey.P], new FrameKeys(0, 2, 0, 0, 0) },
        { [KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.F11], [], new FrameKeys(1, 0, 2, 1, 0) },
        // A key held from an earlier frame is not pressed again.
        { [], [KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.P], new FrameKeys(0, 0, 0, 0, 0) },
        { [], [KeyboardKey.D], new FrameKeys(0, 0, 0, 0, 1) },
        { [], [KeyboardKey.Left], new FrameKeys(0, 0, 0, 0, -1) },
        { [KeyboardKey.A], [], new FrameKeys(0, 0, 0, 0, -1) },
        { [KeyboardKey.Right], [KeyboardKey.A], new FrameKeys(0, 0, 0, 0, 0) },
        { [KeyboardKey.Q, KeyboardKey.Up], [KeyboardKey.W], new FrameKeys(0, 0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_queued_press_counts_and_steering_follows_the_held_and_the_tapped_keys(KeyboardKey[] pressed, KeyboardKey[] held, FrameKeys expected)
    {
        var keyboard = new ScriptedKeyboard(pressed, held);

        Assert.Equal(expected, FrameKeys.Read(keyboard));
        Assert.Equal(KeyboardKey.Null, keyboard.NextPressed());
    }
}
