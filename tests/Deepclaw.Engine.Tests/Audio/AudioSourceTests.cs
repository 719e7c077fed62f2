/*
 * Plays two clips through an AudioSource in a headless world whose audio backend records the calls
 * it receives. The tests check both sides: IsPlaying on the source, and the plays and stops that
 * reached the backend. Clips end by the time the host runs, so the lengths of 2 s for Music and
 * 0.5 s for Click decide the expected results.
 */
using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;

namespace Deepclaw.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private static readonly AudioClip Music = new("music", 2f);
    private static readonly AudioClip Click = new("click", 0.5f);

    private readonly RecordingAudioBackend backend = new();
    private readonly HeadlessHost host;
    private readonly AudioSource source;

    public AudioSourceTests()
    {
        // The host is built here and not in its field initializer, because an initializer cannot
        // read another instance field such as backend.
        host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, Audio = backend }));
        source = host.World.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = Music;
        host.RunFrames(1);
    }

    [Theory]
    [InlineData(false, 1.0, true)]
    [InlineData(false, 2.1, false)]
    [InlineData(true, 2.1, true)]
    [InlineData(true, 30.0, true)]
    public void PlayingLastsTheClipUnlessLooping(bool loop, double after, bool playing)
    {
        // Without looping the 2 s clip is over at 2.1 s; with it the source still plays after 30
        // s, fifteen rounds later.
        source.Loop = loop;
        source.Play();

        host.RunFor(after);

        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndAreRecordedWithTheirSource()
    {
        source.Mute = true;
        source.Play();
        // The frame moves the clock on, so that the one-shots carry a later time than the first
        // play.
        host.RunFrames(1);
        source.PlayOneShot(Click);
        source.PlayOneShot(Click);

        Assert.Equal([("music", false), ("click", true), ("click", true)], backend.Plays.Select(p => (p.ClipName, p.OneShot)));
        Assert.All(backend.Plays, p => Assert.Same(source, p.Source));
        Assert.All(backend.Plays, p => Assert.True(p.Muted));
        Assert.True(backend.Plays[1].Time > backend.Plays[0].Time);
    }

    [Fact]
    public void ARecordingOfManyPlaysKeepsOnlyTheLatestOnesInOrder()
    {
        var small = new RecordingAudioBackend(capacity: 8);
        for (var i = 0; i < 100; i++) small.Play(source, new AudioClip($"clip{i}", 0.1f), oneShot: true);

        // The backend may drop old plays in batches, so the count is a range, but what remains
        // must be the newest: with 6 left, clip94 to clip99.
        Assert.InRange(small.Plays.Count, 4, 8);
        Assert.Equal(Enumerable.Range(100 - small.Plays.Count, small.Plays.Count).Select(i => $"clip{i}"), small.Plays.Select(p => p.ClipName));
    }

    [Fact]
    public void OneShotKeepsTheSourcePlayingAfterItsClipEnds()
    {
        source.Clip = Click;
        source.Play();
        // At 1 s the source's own clip has been over for half a second, and the 2 s one-shot alone
        // keeps it playing.
        source.PlayOneShot(Music);

        host.RunFor(1.0);

        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void StoppingSilencesTheSource(string how)
    {
        // A looping clip does not end by itself, so silence can only come from the action under
        // test.
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Click);

        switch (how)
        {
            case "stop": source.Stop(); break;
            case "disable component": source.Enabled = false; break;
            case "deactivate object": source.SceneObject.SetActive(false); break;
            default: host.World.Destroy(source.SceneObject); host.RunFrames(1); break;
        }

        Assert.False(source.IsPlaying);
        // The clip and the one-shot are silenced by a single stop call to the backend.
        Assert.Equal(1, backend.StopCount);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void PlayOnAwakeStartsTheClipEachTimeTheSourceIsSwitchedOn(bool playOnAwake, int plays)
    {
        var obj = new SceneObject("music");
        // PlayOnAwake is set before the object joins the world, as joining already counts as
        // switching on. The two plays are that one and the reactivation; the source from the
        // constructor has the same clip but is not played here.
        obj.AddComponent(new AudioSource { Clip = Music, PlayOnAwake = playOnAwake });
        host.World.Add(obj);
        obj.SetActive(false);
        obj.SetActive(true);

        Assert.Equal(plays, backend.Plays.Count(p => p.ClipName == "music"));
    }

    [Fact]
    public void AnInactiveSourcePlaysNothing()
    {
        source.SceneObject.SetActive(false);

        source.Play();
        source.PlayOneShot(Click);

        // Calls on an inactive source must not even reach the backend.
        Assert.Empty(backend.Plays);
        Assert.False(source.IsPlaying);
    }
}
