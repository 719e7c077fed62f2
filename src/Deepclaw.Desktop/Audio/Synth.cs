namespace Deepclaw.Desktop.Audio;

/// <summary>A small synthesiser: tones and noise mixed into a mono buffer of samples from -1 to 1.</summary>
public sealed class Synth(float seconds, int sampleRate = Synth.DefaultSampleRate)
{
    public const int DefaultSampleRate = 44100;

    private readonly Random noise = new(5);

    public int SampleRate { get; } = sampleRate;
    public float[] Samples { get; } = new float[(int)(seconds * sampleRate)];

    /// <summary>A note gliding from one pitch to another, with a quick attack and an exponential fade.</summary>
    public void Tone(float start, float duration, float fromHz, float toHz, Wave wave, float volume, float decay = 6f)
    {
        var first = (int)(start * SampleRate);
        var length = (int)(duration * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < length && first + i < Samples.Length; i++)
        {
            var t = (float)i / length;
            var hz = fromHz + (toHz - fromHz) * t;
            phase += hz / SampleRate;
            var envelope = MathF.Min(1, i / (0.004f * SampleRate)) * MathF.Exp(-decay * t) * MathF.Min(1, (length - i) / (0.01f * SampleRate));
            Samples[first + i] += Shape(wave, phase) * volume * envelope;
        }
    }

    /// <summary>A burst of noise, smoothed by a one-pole low pass (0 = dull, 1 = bright).</summary>
    public void Noise(float start, float duration, float brightness, float volume, float decay = 5f)
    {
        var first = (int)(start * SampleRate);
        var length = (int)(duration * SampleRate);
        var smoothed = 0f;
        for (var i = 0; i < length && first + i < Samples.Length; i++)
        {
            var t = (float)i / length;
            smoothed += (noise.NextSingle() * 2 - 1 - smoothed) * brightness;
            Samples[first + i] += smoothed * volume * MathF.Exp(-decay * t) * MathF.Min(1, (length - i) / (0.005f * SampleRate));
        }
    }

    /// <summary>Keeps the loudest sample at <paramref name="peak"/>, softly limiting the rest.</summary>
    public float[] Finish(float peak = 0.8f)
    {
        var max = 1e-6f;
        foreach (var s in Samples) max = MathF.Max(max, MathF.Abs(s));
        for (var i = 0; i < Samples.Length; i++) Samples[i] = MathF.Tanh(Samples[i] / max * 1.2f) / MathF.Tanh(1.2f) * peak;
        return Samples;
    }

    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);

    private static float Shape(Wave wave, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Wave.Square => p < 0.5f ? 0.6f : -0.6f,
            Wave.Triangle => 4 * MathF.Abs(p - 0.5f) - 1,
            _ => MathF.Sin(p * MathF.Tau),
        };
    }
}
