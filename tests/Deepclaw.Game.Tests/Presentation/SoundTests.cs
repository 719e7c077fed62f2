/*
 * Checks that Sound and AudioManager follow the mute preference in the local save, and that Sound
 * plays its music and collect effects as expected. Launch builds a Sound in a new WidgetWorld on
 * the test's data folder, so a second Launch in one test acts as a restart. The fixture's Audio
 * records plays and its Sink keeps log lines, and tests clear the plays when only later ones
 * count.
 */
using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Presentation;

namespace Deepclaw.Game.Tests.Presentation;

public sealed class SoundTests : IDisposable
{
    private static readonly AudioClip Music = new("music", 10);
    private static readonly AudioClip CollectA = new("collect a", 0.3f);
    private static readonly AudioClip CollectB = new("collect b", 0.3f);

    /// <summary>
    /// xUnit creates a new instance for each test case, so cases do not share a folder, while the
    /// launches within one case do.
    /// </summary>
    private readonly string dataFolder = Directory.CreateTempSubdirectory("deepclaw-tests-").FullName;

    public SoundTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        GameStatics.ResetAll();
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }

    private (WidgetWorld Fixture, Sound Sound) Launch(bool withSfx = true)
    {
        // A second launch must not find the first one's state in the statics, or the restart test
        // could pass without anything having been saved.
        GameStatics.ResetAll();
        var fixture = new WidgetWorld(dataFolder);
        var obj = new SceneObject("Sound");
        var button1 = obj.AddChild("button1").AddComponent<Image>();
        var button2 = obj.AddChild("button2").AddComponent<Image>();
        var sound = obj.AddComponent(new Sound
        {
            sfxAudioSource = withSfx ? obj.AddChild("sfx").AddComponent<AudioSource>() : null,
            bgmAudioSource = obj.AddChild("bgm").AddComponent<AudioSource>(),
            bgmMusic = Music,
            collectSound = [CollectA, CollectB],
            on = "on",
            off = "off",
            button1 = button1,
            button2 = button2,
        });
        // The object joins the world only once its fields are set, and the one frame that follows
        // lets the component start and apply the saved preference.
        fixture.World.Add(obj);
        fixture.Host.RunFrames(1);
        return (fixture, sound);
    }

    [Fact]
    public void FirstLaunchIsUnmutedAndMutingSurvivesARestart()
    {
        var (first, sound) = Launch();
        Assert.Equal(["on", "on"], new[] { sound.button1!.Sprite, sound.button2!.Sprite });
        Assert.False(sound.bgmAudioSource!.Mute);

        sound.ChangeState();

        // No frame runs and the first world is not ended before this launch, so ChangeState itself
        // has to store the preference.
        var (_, relaunched) = Launch();
        Assert.Equal(["off", "off"], new[] { relaunched.button1!.Sprite, relaunched.button2!.Sprite });
        Assert.True(relaunched.sfxAudioSource!.Mute);
        Assert.True(relaunched.bgmAudioSource!.Mute);
        Assert.True(LocalSaveSystem.Load(first.World.Application, first.World.Notices).userSoundMutePrefrence);
    }

    [Fact]
    public void UnmutingRestartsTheMusicFromItsBeginning()
    {
        var (fixture, sound) = Launch();
        sound.ChangeState();
        // Drops whatever the launch and the muting recorded, so the single play found below
        // belongs to the unmuting.
        fixture.Audio.Clear();

        sound.ChangeState();

        var play = Assert.Single(fixture.Audio.Plays);
        // The recorded play must itself be unmuted, so the source has to be unmuted before the
        // music starts.
        Assert.Equal(("music", false, false), (play.ClipName, play.OneShot, play.Muted));
        Assert.True(sound.bgmAudioSource!.Loop);
    }

    [Fact]
    public void TwoCollectSoundsInOneFrameBothPlayAsOneShots()
    {
        var (fixture, sound) = Launch();
        fixture.Audio.Clear();

        sound.PlayCollectSound();
        sound.PlayCollectSound();

        Assert.Equal(2, fixture.Audio.Plays.Count);
        Assert.All(fixture.Audio.Plays, p => Assert.True(p.OneShot));
        // Either clip is accepted for each play, as the test does not fix which of the two is
        // chosen.
        Assert.All(fixture.Audio.Plays, p => Assert.Contains(p.ClipName, (string[])["collect a", "collect b"]));
    }

    [Fact]
    public void MissingEffectSourceIsReportedAndSkipped()
    {
        var (fixture, sound) = Launch(withSfx: false);

        sound.PlayCollectSound();

        Assert.Contains(fixture.Sink.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error && e.Text.Contains("SFX audio source"));
        Assert.Contains(fixture.Sink.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Warning && e.Text.Contains("SFX audio source"));
        // The plays were not cleared after the launch, so the empty list covers the start as well
        // as the skipped effect.
        Assert.Empty(fixture.Audio.Plays);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void AudioManagerGreysItsButtonsWhileMuted(bool muted, float tint)
    {
        var fixture = new WidgetWorld(dataFolder);
        // Saved before the component exists, because the manager has to pick the preference up
        // when it starts.
        LocalSaveSystem.Save(fixture.World.Application, new LocalSaveData { userSoundMutePrefrence = muted });
        var obj = new SceneObject("AudioManager");
        var manager = obj.AddComponent(new AudioManager
        {
            button1 = obj.AddChild("b1").AddComponent<Button>(),
            button2 = obj.AddChild("b2").AddComponent<Button>(),
        });
        fixture.World.Add(obj);
        fixture.Host.RunFrames(1);

        Assert.Equal(tint, manager.button1!.Colors.Normal.R);
        Assert.Equal(tint, manager.button2!.Colors.Normal.G);
        // Starting must only read the preference: a manager that toggled or reset it would fail
        // here for one of the two rows.
        Assert.Equal(muted, LocalSaveSystem.Load(fixture.World.Application, fixture.World.Notices).userSoundMutePrefrence);
    }
}
