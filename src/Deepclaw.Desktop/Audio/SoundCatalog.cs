/*
 * Maps each sound name to a function that renders its samples with a fresh Synth. RaylibAudio
 * calls every function once at start, encodes the result as WAV and loads it. Pitches are semitone
 * offsets from A4, times are in seconds, and layers add up in one buffer until Finish scales them
 * to a peak. Tones running past the buffer's end are cut, so each length must cover its last note.
 */
using Deepclaw.Game.Scene;

namespace Deepclaw.Desktop.Audio;

/// <summary>Every sound of the game, synthesised by name at start; the music is long and loops without a seam.</summary>
public static class SoundCatalog
{
    public const string Music = SoundNames.Music;

    /// <summary>
    /// The values are functions, so nothing is rendered until a caller invokes one.
    /// </summary>
    public static IReadOnlyDictionary<string, Func<float[]>> All { get; } = new Dictionary<string, Func<float[]>>
    {
        [SoundNames.Start] = Start,
        [SoundNames.Collect1] = () => Collect(0),
        [SoundNames.Collect2] = () => Collect(3),
        [SoundNames.Collect3] = () => Collect(7),
        [SoundNames.Zap1] = () => Zap(1400, 0.25f),
        [SoundNames.Zap2] = () => Zap(1000, 0.3f),
        [SoundNames.Boom] = Boom,
        [SoundNames.Win] = Win,
        [SoundNames.Click] = Click,
        [Music] = MusicLoop,
    };

    /// <summary>A rising four-note call: off we go.</summary>
    private static float[] Start()
    {
        var s = new Synth(0.9f);
        // Semitones above A4: 3 is about 523 Hz and 15 is the same note an octave higher. Starts
        // are 0.09 s apart, so the 0.3 s notes overlap and the last ends at 0.57 s.
        int[] notes = [3, 7, 10, 15];
        for (var i = 0; i < notes.Length; i++)
        {
            s.Tone(i * 0.09f, 0.3f, Synth.Note(notes[i]), Synth.Note(notes[i]), Wave.Square, 0.5f);
            s.Tone(i * 0.09f, 0.3f, Synth.Note(notes[i] + 12), Synth.Note(notes[i] + 12), Wave.Sine, 0.3f);
        }
        return s.Finish();
    }

    /// <summary>A bright coin bling, raised by a few semitones per variant.</summary>
    private static float[] Collect(int raise)
    {
        var s = new Synth(0.35f);
        s.Tone(0, 0.08f, Synth.Note(19 + raise), Synth.Note(19 + raise), Wave.Square, 0.4f, 2);
        // Starts 0.01 s before the first note ends, which leaves no gap, and ends at 0.35 s,
        // exactly the buffer's length.
        s.Tone(0.07f, 0.28f, Synth.Note(26 + raise), Synth.Note(26 + raise), Wave.Square, 0.4f, 5);
        s.Tone(0.07f, 0.28f, Synth.Note(38 + raise), Synth.Note(38 + raise), Wave.Sine, 0.25f, 7);
        return s.Finish(0.7f);
    }

    private static float[] Zap(float fromHz, float seconds)
    {
        var s = new Synth(seconds);
        s.Tone(0, seconds, fromHz, 180, Wave.Square, 0.5f, 3);
        // Stays 10 Hz above the square wave for the whole glide, so the two drift in and out of
        // phase.
        s.Tone(0, seconds, fromHz + 10, 190, Wave.Triangle, 0.3f, 3);
        s.Noise(0, 0.1f, 0.6f, 0.2f);
        return s.Finish(0.7f);
    }

    private static float[] Boom()
    {
        var s = new Synth(1.0f);
        // Three layers: a dull rumble for the full second, a brighter crack in the first 0.15 s
        // and a sine sinking from 110 to 38 Hz.
        s.Noise(0, 1.0f, 0.08f, 1.0f, 4);
        s.Noise(0, 0.15f, 0.5f, 0.4f, 8);
        s.Tone(0, 0.8f, 110, 38, Wave.Sine, 0.9f, 4);
        return s.Finish(0.9f);
    }

    /// <summary>A short fanfare.</summary>
    private static float[] Win()
    {
        var s = new Synth(1.4f);
        (float At, int Note, float Length)[] tune = [(0, 3, 0.15f), (0.15f, 7, 0.15f), (0.3f, 10, 0.15f), (0.45f, 15, 0.9f)];
        foreach (var (at, note, length) in tune)
        {
            s.Tone(at, length, Synth.Note(note), Synth.Note(note), Wave.Square, 0.45f, 2.5f);
            s.Tone(at, length, Synth.Note(note - 12), Synth.Note(note - 12), Wave.Triangle, 0.4f, 2.5f);
        }
        // Joins the final note, which starts at 0.45 s, four semitones above it. Both end at 1.35
        // s, inside the 1.4 s buffer.
        s.Tone(0.45f, 0.9f, Synth.Note(19), Synth.Note(19), Wave.Sine, 0.2f, 2.5f);
        return s.Finish();
    }

    private static float[] Click()
    {
        var s = new Synth(0.1f);
        // Falls an octave in 0.06 s; the rest of the 0.1 s buffer is silent.
        s.Tone(0, 0.06f, 1800, 900, Wave.Sine, 0.7f, 10);
        s.Noise(0, 0.01f, 0.9f, 0.3f);
        return s.Finish(0.6f);
    }

    /// <summary>
    /// Sixteen bars of a light night tune at 120 beats a minute: a bass walking the chords, an arpeggio
    /// above it and a soft hat on the off-beats. It ends where it starts, so it loops.
    /// </summary>
    private static float[] MusicLoop()
    {
        const float Beat = 0.5f;
        const int Bars = 8;
        // 8 bars of 4 beats at 0.5 s each make 16 seconds.
        var s = new Synth(Bars * 4 * Beat);
        // One root per bar, in semitones from A4, so there must be at least as many entries as
        // Bars. The bass plays 12 below the root and the arpeggio starts 12 above it.
        int[] chords = [-9, -4, -2, -7, -9, -4, -2, -5];
        int[] arpeggio = [0, 7, 12, 16, 12, 7, 3, 7];
        for (var bar = 0; bar < Bars; bar++)
        {
            var root = chords[bar];
            var barStart = bar * 4 * Beat;
            for (var beat = 0; beat < 4; beat++)
            {
                var at = barStart + beat * Beat;
                s.Tone(at, Beat * 0.9f, Synth.Note(root - 12), Synth.Note(root - 12), Wave.Triangle, 0.55f, 3);
                s.Noise(at + Beat / 2, 0.05f, 0.9f, 0.08f, 9);
            }
            for (var step = 0; step < 8; step++)
            {
                // Every second bar lifts its fifth step by two semitones: in bar 1 the root -4
                // gives -4 + 12 + 12 + 2 = 22 instead of 20.
                var note = root + 12 + arpeggio[step] + (bar % 2 == 1 && step == 4 ? 2 : 0);
                // Eight steps of 0.25 s fill a bar. Each sounds for 95% of its step, so the last
                // one ends before the buffer does and the loop point cuts nothing.
                s.Tone(barStart + step * Beat / 2, Beat / 2 * 0.95f, Synth.Note(note), Synth.Note(note), Wave.Square, 0.16f, 4);
            }
        }
        return s.Finish(0.5f);
    }
}
