/*
 * Builds the whole file in memory: a 44-byte header, then two bytes per sample.
 */
using System.Text;

namespace Deepclaw.Desktop.Audio;

/// <summary>Samples as the bytes of a 16-bit mono PCM WAV file, the form raylib loads sounds and music from.</summary>
public static class WavFile
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        using var stream = new MemoryStream(44 + samples.Length * 2);
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44.
        writer.Write(36 + samples.Length * 2);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        // Bytes per second: one channel of two bytes per sample.
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        // Values outside -1 to 1 are clamped, since a plain cast could wrap round.
        foreach (var s in samples) writer.Write((short)Math.Clamp(MathF.Round(s * short.MaxValue), short.MinValue, short.MaxValue));
        writer.Flush();
        return stream.ToArray();
    }
}
