namespace Deepclaw.Services.Consent;

/// <summary>Reads unsigned fields most significant bit first; running past the end is a malformed string.</summary>
internal sealed class BitReader(byte[] bytes)
{
    private int position;

    public int Remaining => bytes.Length * 8 - position;

    public long Read(int width)
    {
        if (width > Remaining) throw new FormatException($"The TC string ends {width - Remaining} bits too early.");
        long value = 0;
        for (var i = 0; i < width; i++, position++)
            value = (value << 1) | (uint)((bytes[position / 8] >> (7 - position % 8)) & 1);
        return value;
    }

    public int ReadInt(int width) => (int)Read(width);

    public bool ReadBool() => Read(1) == 1;
}
