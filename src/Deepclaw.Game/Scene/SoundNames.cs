using System.Collections.Frozen;

namespace Deepclaw.Game.Scene;

/// <summary>The game's audio clips by name, with their lengths in seconds; the desktop synthesises each one.</summary>
public static class SoundNames
{
    public const string Start = "sfx_start";
    public const string Collect1 = "sfx_collect_1";
    public const string Collect2 = "sfx_collect_2";
    public const string Collect3 = "sfx_collect_3";
    public const string Zap1 = "sfx_zap_1";
    public const string Zap2 = "sfx_zap_2";
    public const string Boom = "sfx_boom";
    public const string Win = "sfx_win";
    public const string Click = "sfx_click";
    public const string Music = "music_loop";

    /// <summary>Every clip and its length, so the host can make them and the sources know when they end.</summary>
    public static IReadOnlyDictionary<string, float> Lengths { get; } = new Dictionary<string, float>
    {
        [Start] = 0.9f,
        [Collect1] = 0.3f,
        [Collect2] = 0.3f,
        [Collect3] = 0.35f,
        [Zap1] = 0.25f,
        [Zap2] = 0.3f,
        [Boom] = 0.9f,
        [Win] = 1.4f,
        [Click] = 0.12f,
        [Music] = 16f,
    }.ToFrozenDictionary();
}
