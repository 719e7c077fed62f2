/*
 * Plays the whole game through its harness to check that sound and effects work in the real
 * scenes. Tests go through RunToMenu, tap buttons by name and read the static instances of the
 * game's components. A restart replaces the game field, so Dispose ends whichever game is current.
 */
using Deepclaw.Engine.Audio;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Presentation;
using Deepclaw.Game.Scene;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.Presentation;

public sealed class PresentationSceneTests : IDisposable
{
    private GameHarness game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up on each access, so after a restart it reads the new game's world.
    /// </summary>
    private RecordingAudioBackend Audio => (RecordingAudioBackend)game.World.Audio;

    private void RunToMenu()
    {
        game.RunUntilStarted();
        // The consent dialog comes up over the menu on a first start only.
        if (game.IsActive("ConsentAcceptButton")) game.Tap("ConsentAcceptButton");
    }

    private int MusicPlays => Audio.Plays.Count(p => p.ClipName == SoundNames.Music && !p.OneShot);

    [Fact]
    public void TheMenuStartsTheMusicAndTheMuteButtonSilencesItAcrossARestart()
    {
        RunToMenu();
        Assert.Equal(1, MusicPlays);
        Assert.Equal(ArtNames.SoundOnIcon, Sound.Instance!.button1!.Sprite);

        game.Tap("SettingsButton");
        Assert.Equal("On", game.Text("Sound.button1State"));
        game.Tap("MuteButton");
        Assert.True(Sound.Instance.bgmAudioSource!.Mute);
        Assert.Equal(ArtNames.SoundOffIcon, Sound.Instance.button2!.Sprite);
        // The muted button says it is off (its grey alone reads as a button that cannot be pressed).
        game.RunFrames(1);
        Assert.Equal("Off", game.Text("Sound.button1State"));

        game = game.Restart();
        RunToMenu();
        // A muted start does not play the track at all, rather than playing it silently.
        Assert.Equal(0, MusicPlays);
        Assert.True(Sound.Instance!.sfxAudioSource!.Mute);
        Assert.True(Sound.Instance.bgmAudioSource!.Mute);
        Assert.Equal(ArtNames.SoundOffIcon, Sound.Instance.button1!.Sprite);
    }

    [Fact]
    public void ARunsEffectsAreClearedAtGameOver()
    {
        RunToMenu();
        game.Tap("StartButton");
        // Waiting for a live effect first gives the empty list below its meaning: there was
        // something to clear.
        game.RunUntil(() => EffectManager.Instance!.activeEffects.Count > 0, what: "the release effect");

        GameManager.Instance!.GameOver();
        game.RunFrames(1);

        Assert.Empty(EffectManager.Instance!.activeEffects);
    }
}
