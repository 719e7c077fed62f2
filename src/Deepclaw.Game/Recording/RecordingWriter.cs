/*
 * Turns numbers into bytes in one of two ways: fixed-width values reserve a span and then advance
 * past it, while variable-length ones go out through Byte, seven bits at a time.
 */
using System.Buffers;
using System.Buffers.Binary;

namespace Deepclaw.Game.Recording;

/// <summary>Little-endian numbers and variable-length integers (7 bits a byte; signed ones zigzagged) into a growing buffer.</summary>
internal sealed class RecordingWriter
{
    private readonly ArrayBufferWriter<byte> buffer = new(1024);

    public ReadOnlySpan<byte> Written => buffer.WrittenSpan;

    public void Byte(byte value)
    {
        buffer.GetSpan(1)[0] = value;
        buffer.Advance(1);
    }

    /// <summary>
    /// The lowest seven bits go first, and a set high bit says that more follow: 300 becomes 0xAC,
    /// 0x02.
    /// </summary>
    public void UVarint(ulong value)
    {
        while (value >= 0x80)
        {
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    /// <summary>
    /// Moves the sign into the lowest bit so small negatives stay short: 0, -1, 1, -2 become 0, 1,
    /// 2, 3.
    /// </summary>
    public void Varint(long value) => UVarint((ulong)((value << 1) ^ (value >> 63)));

    public void UInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.GetSpan(4), value);
        buffer.Advance(4);
    }

    public void UInt64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.GetSpan(8), value);
        buffer.Advance(8);
    }

    public void Single(float value) => UInt32(BitConverter.SingleToUInt32Bits(value));

    public void Double(double value) => UInt64(BitConverter.DoubleToUInt64Bits(value));
}
