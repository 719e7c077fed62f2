/*
 * Decodes a recording front to back from a byte span, with one position that every read moves
 * forward. Variable-length integers are built from Byte, fixed-width values from Take, and both
 * check the bounds before advancing. Callers must read fields in the order they were written, and
 * malformed data surfaces as a RecordingFormatException.
 */
using System.Buffers.Binary;

namespace Deepclaw.Game.Recording;

/// <summary>Reads what <see cref="RecordingWriter"/> wrote, refusing to read past the end or an integer longer than its type.</summary>
internal ref struct RecordingReader(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> bytes = bytes;
    /// <summary>
    /// Part of the struct's own state, so a copy passed by value advances separately; share the
    /// reader by ref.
    /// </summary>
    private int position;

    public readonly int Remaining => bytes.Length - position;

    public byte Byte()
    {
        if (position >= bytes.Length) throw Truncated();
        return bytes[position++];
    }

    public ulong UVarint()
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            // Each byte carries seven bits, lowest group first, and a set top bit means more
            // follow. Bytes 0xAC 0x02 give 44 + (2 << 7) = 300.
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new RecordingFormatException("A number in the recording runs on past 64 bits.");
    }

    public long Varint()
    {
        var raw = UVarint();
        // Undoes zigzag coding, where the lowest bit holds the sign: raw 4 gives 2, and raw 3
        // gives 1 ^ -1 = -2.
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>A count or index that must lie in [0, max].</summary>
    public int Count(int max, string what)
    {
        var value = UVarint();
        // Compared while still 64 bits wide, so a huge value cannot wrap into range in the cast
        // below; max must not be negative.
        if (value > (ulong)max) throw new RecordingFormatException($"The recording's {what} ({value}) is over {max}.");
        return (int)value;
    }

    /// <summary>A signed integer that must fit in 32 bits.</summary>
    public int Int32(string what)
    {
        var value = Varint();
        if (value is < int.MinValue or > int.MaxValue) throw new RecordingFormatException($"The recording's {what} ({value}) does not fit in 32 bits.");
        return (int)value;
    }

    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float Single(string what)
    {
        var value = BitConverter.UInt32BitsToSingle(UInt32());
        // NaN and the infinities are valid bit patterns, so they are refused here before they can
        // reach the caller's arithmetic.
        if (!float.IsFinite(value)) throw new RecordingFormatException($"The recording's {what} is not a finite number.");
        return value;
    }

    public double Double(string what)
    {
        var value = BitConverter.UInt64BitsToDouble(UInt64());
        if (!double.IsFinite(value)) throw new RecordingFormatException($"The recording's {what} is not a finite number.");
        return value;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (Remaining < count) throw Truncated();
        // The slice is a view of the recording's bytes, not a copy.
        var taken = bytes.Slice(position, count);
        position += count;
        return taken;
    }

    private static RecordingFormatException Truncated() => new("The recording ends in the middle.");
}
