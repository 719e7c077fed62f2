namespace Deepclaw.Services.Consent;

/// <summary>Writes unsigned fields most significant bit first, as TC strings pack them.</summary>
internal sealed class BitWriter
{
    private readonly List<bool> bits = [];

    public int Length => bits.Count;

    public void Write(long value, int width)
    {
        if (value < 0 || (width < 63 && value >> width != 0))
            throw new ArgumentOutOfRangeException(nameof(value), $"{value} does not fit in {width} bits.");
        for (var i = width - 1; i >= 0; i--) bits.Add(((value >> i) & 1) == 1);
    }

    public void Write(bool value) => bits.Add(value);

    /// <summary>The bits padded with zeros to whole bytes.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[(bits.Count + 7) / 8];
        for (var i = 0; i < bits.Count; i++)
            if (bits[i]) bytes[i / 8] |= (byte)(0x80 >> (i % 8));
        return bytes;
    }
}
