using System.Globalization;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// The read and write halves of a scrambled integer property: the owner keeps only the scrambled decimal
/// text in its backing field and goes through these on every access, so the plain number never sits in memory.
/// </summary>
public static class ScrambledInt
{
    /// <summary>The value behind a backing field; a field that was never written is an error.</summary>
    public static int Read(string? backingField)
    {
        if (backingField == null) throw new InvalidOperationException("A scrambled value was read before it was ever written.");
        return int.Parse(GuardianAngel.SimpleXOR(backingField), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>The backing text for a value.</summary>
    public static string Write(int value) => GuardianAngel.SimpleXOR(value.ToString(CultureInfo.InvariantCulture));
}
