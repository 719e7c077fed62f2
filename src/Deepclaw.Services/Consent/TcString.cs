/*
 * Turns the fields of a TcCoreSegment into a dotted, base64url consent string and back. Encode
 * pushes the fields through a BitWriter and Decode pulls them from a BitReader. Nothing in the
 * bits marks where a field begins, so both must handle the same fields in the same order and
 * widths, and a change to one needs the same change in the other. Letters, flags, vendor sections
 * and ranges each have a matching write and read helper. No state is kept between calls.
 */
namespace Deepclaw.Services.Consent;

/// <summary>
/// Encodes and decodes IAB TCF v2 TC strings: base64url (no padding) segments joined by dots, the core
/// segment first, then the disclosed vendors segment. Other optional segments are skipped on decoding.
/// </summary>
public static class TcString
{
    /// <summary>
    /// The width of both purpose fields: a flag is written for each id up to 24 even when unset, so
    /// changing this moves every field behind it.
    /// </summary>
    private const int MaxBitfieldCount = 24;
    private const int SpecialFeatureCount = 12;
    /// <summary>
    /// The type number held in the first three bits of a segment after the core; Decode uses it to
    /// pick the segment it reads.
    /// </summary>
    private const int DisclosedVendorsSegment = 1;
    private static readonly DateTime Epoch = DateTime.UnixEpoch;

    public static string Encode(TcCoreSegment tc)
    {
        ArgumentNullException.ThrowIfNull(tc);
        var core = new BitWriter();
        core.Write(tc.Version, 6);
        core.Write(Deciseconds(tc.Created), 36);
        core.Write(Deciseconds(tc.LastUpdated), 36);
        core.Write(tc.CmpId, 12);
        core.Write(tc.CmpVersion, 12);
        core.Write(tc.ConsentScreen, 6);
        WriteLetters(core, tc.ConsentLanguage);
        core.Write(tc.VendorListVersion, 12);
        core.Write(tc.TcfPolicyVersion, 6);
        core.Write(tc.IsServiceSpecific);
        core.Write(tc.UseNonStandardTexts);
        WriteFlags(core, tc.SpecialFeatureOptIns, SpecialFeatureCount);
        WriteFlags(core, tc.PurposesConsent, MaxBitfieldCount);
        WriteFlags(core, tc.PurposesLegitimateInterest, MaxBitfieldCount);
        core.Write(tc.PurposeOneTreatment);
        WriteLetters(core, tc.PublisherCountryCode);
        WriteVendors(core, tc.VendorConsents);
        WriteVendors(core, tc.VendorLegitimateInterests);
        core.Write(tc.PublisherRestrictions.Count, 12);
        foreach (var restriction in tc.PublisherRestrictions)
        {
            core.Write(restriction.PurposeId, 6);
            core.Write(restriction.RestrictionType, 2);
            WriteRanges(core, restriction.Vendors);
        }
        var text = ToBase64Url(core.ToBytes());
        // Null leaves the segment out, while an empty list still writes one of 20 bits: type (3),
        // highest id 0 (16) and the bitfield flag (1).
        if (tc.DisclosedVendors is { } disclosed)
        {
            var segment = new BitWriter();
            segment.Write(DisclosedVendorsSegment, 3);
            WriteVendors(segment, disclosed);
            text += "." + ToBase64Url(segment.ToBytes());
        }
        return text;
    }

    /// <summary>Reads a TC string; a malformed one throws <see cref="FormatException"/>.</summary>
    public static TcCoreSegment Decode(string text)
    {
        // Null or empty text gives an argument exception here, not the FormatException of
        // malformed text.
        ArgumentException.ThrowIfNullOrEmpty(text);
        var segments = text.Split('.');
        var core = new BitReader(FromBase64Url(segments[0]));
        var version = core.ReadInt(6);
        if (version != 2) throw new FormatException($"Only TC strings of version 2 are read (this one is version {version}).");
        // Object initializers run from top to bottom and each read moves the reader on, so the
        // order of these lines is the bit layout and must not be rearranged.
        var tc = new TcCoreSegment
        {
            Version = version,
            Created = FromDeciseconds(core.Read(36)),
            LastUpdated = FromDeciseconds(core.Read(36)),
            CmpId = core.ReadInt(12),
            CmpVersion = core.ReadInt(12),
            ConsentScreen = core.ReadInt(6),
            ConsentLanguage = ReadLetters(core),
            VendorListVersion = core.ReadInt(12),
            TcfPolicyVersion = core.ReadInt(6),
            IsServiceSpecific = core.ReadBool(),
            UseNonStandardTexts = core.ReadBool(),
            SpecialFeatureOptIns = ReadFlags(core, SpecialFeatureCount),
            PurposesConsent = ReadFlags(core, MaxBitfieldCount),
            PurposesLegitimateInterest = ReadFlags(core, MaxBitfieldCount),
            PurposeOneTreatment = core.ReadBool(),
            PublisherCountryCode = ReadLetters(core),
            VendorConsents = ReadVendors(core),
            VendorLegitimateInterests = ReadVendors(core),
        };
        // The restrictions sit behind both vendor sections, so they are read last; the constructor
        // arguments are evaluated left to right, which matches the order Encode writes them in.
        var restrictions = new List<TcPublisherRestriction>();
        for (var count = core.ReadInt(12); count > 0; count--)
            restrictions.Add(new TcPublisherRestriction(core.ReadInt(6), core.ReadInt(2), ReadRanges(core)));
        tc = tc with { PublisherRestrictions = restrictions };
        // The segments after the core may come in any order, as each names its own type; if the
        // disclosed vendors appear twice, the later segment wins.
        foreach (var segmentText in segments.Skip(1))
        {
            var segment = new BitReader(FromBase64Url(segmentText));
            if (segment.ReadInt(3) == DisclosedVendorsSegment) tc = tc with { DisclosedVendors = ReadVendors(segment) };
        }
        return tc;
    }

    /// <summary>
    /// Integer division drops what is below a tenth of a second: 1.25 s after the epoch becomes 12
    /// and decodes to 1.2 s. A local time is converted first; one of unspecified kind is taken as
    /// UTC already.
    /// </summary>
    private static long Deciseconds(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        if (utc < Epoch) throw new ArgumentOutOfRangeException(nameof(time), "TC string times start in 1970.");
        return (utc - Epoch).Ticks / (TimeSpan.TicksPerMillisecond * 100);
    }

    private static DateTime FromDeciseconds(long deciseconds) => Epoch.AddTicks(deciseconds * TimeSpan.TicksPerMillisecond * 100);

    /// <summary>
    /// Each letter takes six bits, counted from A = 0, so "EN" is written as 4 and 13.
    /// </summary>
    private static void WriteLetters(BitWriter bits, string code)
    {
        if (code is not { Length: 2 } || !code.All(char.IsAsciiLetterUpper))
            throw new ArgumentException($"'{code}' is not a code of two capital letters.", nameof(code));
        foreach (var letter in code) bits.Write(letter - 'A', 6);
    }

    /// <summary>
    /// Six bits can hold 0 to 63 but only 0 to 25 are letters, so higher values are refused.
    /// </summary>
    private static string ReadLetters(BitReader bits)
    {
        Span<char> letters = stackalloc char[2];
        for (var i = 0; i < 2; i++)
        {
            var value = bits.ReadInt(6);
            if (value > 25) throw new FormatException($"{value} is not a letter of a language or country code.");
            letters[i] = (char)('A' + value);
        }
        return new string(letters);
    }

    /// <summary>Ids 1..count as one bit each, id 1 first.</summary>
    private static void WriteFlags(BitWriter bits, IReadOnlyList<int> ids, int count)
    {
        // Checked up front because the loop below visits only 1..count and would silently drop an
        // id outside it.
        foreach (var id in ids)
            if (id < 1 || id > count) throw new ArgumentOutOfRangeException(nameof(ids), $"Id {id} is outside 1..{count}.");
        for (var id = 1; id <= count; id++) bits.Write(ids.Contains(id));
    }

    private static int[] ReadFlags(BitReader bits, int count)
    {
        var ids = new List<int>();
        for (var id = 1; id <= count; id++)
            if (bits.ReadBool()) ids.Add(id);
        return [.. ids];
    }

    /// <summary>A vendor section: the highest id, then a bitfield or a list of ranges, whichever is shorter.</summary>
    private static void WriteVendors(BitWriter bits, IReadOnlyList<int> vendors)
    {
        var sorted = SortedIds(vendors);
        var max = sorted.Length == 0 ? 0 : sorted[^1];
        bits.Write(max, 16);
        var ranges = Ranges(sorted);
        // The range form costs a 12-bit count, then 17 bits for a single id (flag and id) or 33
        // for a range (flag, start and end). Vendors 21, 52, 755 and 1126 take 12 + 4 × 17 = 80
        // bits against a bitfield of 1126, so ranges are used; ids 1 to 5 take 45 against 5, so
        // the bitfield is. A tie goes to the bitfield.
        var rangeBits = 12 + ranges.Sum(static r => r.Start == r.End ? 17 : 33);
        var useRanges = rangeBits < max;
        bits.Write(useRanges);
        if (useRanges)
        {
            WriteRanges(bits, sorted);
            return;
        }
        for (var id = 1; id <= max; id++) bits.Write(Array.BinarySearch(sorted, id) >= 0);
    }

    /// <summary>
    /// The highest id sets the length of the bitfield; the range form carries its own count
    /// instead.
    /// </summary>
    private static int[] ReadVendors(BitReader bits)
    {
        var max = bits.ReadInt(16);
        if (bits.ReadBool()) return ReadRanges(bits);
        var ids = new List<int>();
        for (var id = 1; id <= max; id++)
            if (bits.ReadBool()) ids.Add(id);
        return [.. ids];
    }

    /// <summary>
    /// Sorts and merges for itself, since a restriction's vendors arrive here in the caller's
    /// order.
    /// </summary>
    private static void WriteRanges(BitWriter bits, IReadOnlyList<int> vendors)
    {
        var ranges = Ranges(SortedIds(vendors));
        bits.Write(ranges.Count, 12);
        foreach (var (start, end) in ranges)
        {
            bits.Write(start != end);
            bits.Write(start, 16);
            if (start != end) bits.Write(end, 16);
        }
    }

    private static int[] ReadRanges(BitReader bits)
    {
        // The sorted set makes overlapping or unordered ranges come out ascending and without
        // duplicates.
        var ids = new SortedSet<int>();
        for (var count = bits.ReadInt(12); count > 0; count--)
        {
            var isRange = bits.ReadBool();
            var start = bits.ReadInt(16);
            var end = isRange ? bits.ReadInt(16) : start;
            if (start < 1 || end < start) throw new FormatException($"The vendor range {start}-{end} is not valid.");
            for (var id = start; id <= end; id++) ids.Add(id);
        }
        return [.. ids];
    }

    /// <summary>
    /// Removes duplicates and sorts, so checking the two ends covers all the ids. The upper limit
    /// is what the 16-bit id fields can hold.
    /// </summary>
    private static int[] SortedIds(IReadOnlyList<int> ids)
    {
        var sorted = ids.Distinct().Order().ToArray();
        if (sorted.Length > 0 && (sorted[0] < 1 || sorted[^1] > ushort.MaxValue))
            throw new ArgumentOutOfRangeException(nameof(ids), "Vendor ids are 1..65535.");
        return sorted;
    }

    /// <summary>
    /// Merges neighbouring ids: 1, 2, 3, 7 gives (1, 3) and (7, 7). The input must be ascending and
    /// free of duplicates, because an id is compared only with the end of the last range.
    /// </summary>
    private static List<(int Start, int End)> Ranges(int[] sorted)
    {
        var ranges = new List<(int Start, int End)>();
        foreach (var id in sorted)
        {
            if (ranges.Count > 0 && ranges[^1].End == id - 1) ranges[^1] = (ranges[^1].Start, id);
            else ranges.Add((id, id));
        }
        return ranges;
    }

    private static string ToBase64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        // Tested before decoding, since .NET's decoder would also take white space and the
        // standard '+' and '/'. An empty segment, as after a trailing dot, is refused too.
        if (text.Length == 0 || text.Any(static c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
            throw new FormatException("A TC string segment is base64url text.");
        var padded = text.Replace('-', '+').Replace('_', '/');
        // Restores the stripped padding to a multiple of four: 6 characters get two '=', and the
        // outer remainder makes 8 get none rather than four. A length such as 5 would get three,
        // which the decoder rejects below.
        padded += new string('=', (4 - padded.Length % 4) % 4);
        try
        {
            return Convert.FromBase64String(padded);
        }
        catch (FormatException e)
        {
            throw new FormatException("A TC string segment is not valid base64url.", e);
        }
    }
}
