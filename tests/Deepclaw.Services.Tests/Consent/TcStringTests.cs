/*
 * Checks the consent string codec from both sides: segments go through `Encode` and `Decode` and
 * must come back equal, and a string assembled bit by bit here must decode to known values. The
 * hand-built string matters because a mistake made alike in encoder and decoder would pass the
 * round trip. Other tests check that sparse vendor lists stay short and that malformed text ends
 * in a `FormatException`. `Field` and `Base64Url` build raw input without the encoder.
 */
using System.Text;
using Deepclaw.Services.Consent;

namespace Deepclaw.Services.Tests.Consent;

public sealed class TcStringTests
{
    private static readonly DateTime Created = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The first item only names the case in failure messages. The sparse case sits on the field
    /// limits: 4095 fills 12 bits, 63 fills 6, 65535 fills 16, and special feature 12 and purpose
    /// 24 are the last bits of their fields. The dense case leaves out `DisclosedVendors`, so that
    /// optional segment is also tested as absent.
    /// </summary>
    public static TheoryData<string, TcCoreSegment> Segments => new()
    {
        { "everything accepted", EmbeddedConsentService.Segment(ConsentChoice.AcceptAll, Created, Created.AddDays(3).AddSeconds(1.7)) },
        { "everything rejected", EmbeddedConsentService.Segment(ConsentChoice.RejectAll, Created, Created) },
        {
            "sparse vendors and restrictions", new TcCoreSegment
            {
                Created = Created, LastUpdated = Created.AddMinutes(5), CmpId = 4095, CmpVersion = 17, ConsentScreen = 63,
                ConsentLanguage = "FR", VendorListVersion = 4000, TcfPolicyVersion = 4, IsServiceSpecific = false,
                UseNonStandardTexts = true, SpecialFeatureOptIns = [2, 12], PurposesConsent = [1, 24],
                PurposesLegitimateInterest = [7], PurposeOneTreatment = true, PublisherCountryCode = "DE",
                VendorConsents = [1, 2, 3, 40000, 65535], VendorLegitimateInterests = [8],
                PublisherRestrictions = [new TcPublisherRestriction(2, 1, [5, 6, 7, 900]), new TcPublisherRestriction(10, 0, [3])],
            }
        },
        {
            "dense vendors, no disclosed segment", new TcCoreSegment
            {
                Created = Created, LastUpdated = Created, CmpId = 1, CmpVersion = 1, VendorListVersion = 1,
                VendorConsents = [.. Enumerable.Range(1, 300).Where(static v => v % 3 != 0)],
                VendorLegitimateInterests = [.. Enumerable.Range(1, 50).Where(static v => v % 2 == 0)],
            }
        },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void EncodedStringsDecodeToTheSameFields(string what, TcCoreSegment tc)
    {
        var text = TcString.Encode(tc);

        // Segments are joined by single dots and use the URL-safe alphabet, with no padding and no
        // empty segment.
        Assert.Matches("^[A-Za-z0-9_-]+(\\.[A-Za-z0-9_-]+)*$", text);
        AssertSameFields(tc, TcString.Decode(text), what);
    }

    [Fact]
    public void SparseVendorsAreWrittenAsRanges()
    {
        // As ranges, the two single vendors need 16 bits for the highest id, 1 for the encoding
        // flag, 12 for the entry count and 17 for each entry: 63 bits in all.
        var sparse = new TcCoreSegment { Created = Created, LastUpdated = Created, VendorConsents = [1, 60000] };

        // A bitfield up to vendor 60000 would take 10,000 characters.
        Assert.True(TcString.Encode(sparse).Length < 100);
    }

    [Fact]
    public void AStringBuiltByHandFromTheFormatDecodes()
    {
        // Fields follow each other without separators, so one wrong width shifts everything after
        // it. Letters count from A = 0, which makes E 4 and N 13. A vendor list starts with its
        // highest id and a flag: 0 means one bit per vendor up to that id, so 5 is followed by
        // five bits, and 1 means a count of ranges.
        var bits = new StringBuilder()
            .Append(Field(2, 6))                       // version
            .Append(Field(17040672000, 36))            // created: 2024-01-01T00:00:00Z in deciseconds
            .Append(Field(17040672015, 36))            // last updated: 1.5 s later
            .Append(Field(390, 12))                    // CMP id
            .Append(Field(3, 12))                      // CMP version
            .Append(Field(1, 6))                       // consent screen
            .Append(Field(4, 6)).Append(Field(13, 6))  // language "EN"
            .Append(Field(120, 12))                    // vendor list version
            .Append(Field(4, 6))                       // policy version 4
            .Append('1')                               // service specific
            .Append('0')                               // standard texts
            .Append("010000000000")                    // special feature 2
            .Append("101000000000000000000000")        // purpose consents 1 and 3
            .Append("010000000000000000000000")        // purpose legitimate interest 2
            .Append('0')                               // purpose one treatment
            .Append(Field(0, 6)).Append(Field(0, 6))   // publisher country "AA"
            .Append(Field(5, 16)).Append('0').Append("10001")          // vendor consents: bitfield, vendors 1 and 5
            .Append(Field(700, 16)).Append('1').Append(Field(1, 12))   // legitimate interests: ranges, one entry
            .Append('1').Append(Field(690, 16)).Append(Field(700, 16)) //   vendors 690 to 700
            .Append(Field(0, 12))                      // no publisher restrictions
            .ToString();

        var tc = TcString.Decode(Base64Url(bits));

        Assert.Equal(2, tc.Version);
        Assert.Equal(Created, tc.Created);
        Assert.Equal(Created.AddSeconds(1.5), tc.LastUpdated);
        Assert.Equal((390, 3, 1), (tc.CmpId, tc.CmpVersion, tc.ConsentScreen));
        Assert.Equal("EN", tc.ConsentLanguage);
        Assert.Equal((120, 4), (tc.VendorListVersion, tc.TcfPolicyVersion));
        Assert.True(tc.IsServiceSpecific);
        Assert.False(tc.UseNonStandardTexts);
        Assert.Equal([2], tc.SpecialFeatureOptIns);
        Assert.Equal([1, 3], tc.PurposesConsent);
        Assert.Equal([2], tc.PurposesLegitimateInterest);
        Assert.False(tc.PurposeOneTreatment);
        Assert.Equal("AA", tc.PublisherCountryCode);
        Assert.Equal([1, 5], tc.VendorConsents);
        // Both ends of a range belong to it: 690 to 700 is 11 vendors.
        Assert.Equal(Enumerable.Range(690, 11), tc.VendorLegitimateInterests);
        Assert.Empty(tc.PublisherRestrictions);
        // Without a second segment the list is null, which differs from a segment that discloses
        // nobody.
        Assert.Null(tc.DisclosedVendors);
    }

    /// <summary>
    /// Each text breaks one rule. The zero padding makes the hand-built ones long enough that
    /// length is not what fails them. The 20 characters kept in "cut short" carry 120 bits, far
    /// fewer than the 213 of the fixed core fields. Letter value 30 is beyond Z, which is 25, and
    /// the last case ends in a dot with nothing after it.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "version 1", Base64Url(Field(1, 6) + new string('0', 300)) },
        { "cut short", TcString.Encode(EmbeddedConsentService.Segment(ConsentChoice.AcceptAll, Created, Created))[..20] },
        { "not base64url", "CQ+abc/def" },
        { "a letter past Z", // the language code starts at bit 108
            Base64Url(Field(2, 6) + new string('0', 102) + Field(30, 6) + new string('0', 300)) },
        { "empty segment", TcString.Encode(EmbeddedConsentService.Segment(ConsentChoice.RejectAll, Created, Created)) + "." },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedStringsAreRefused(string what, string text)
    {
        // Recording the exception lets the assertion name the case and the type that came instead,
        // for example an index error escaping from the decoder.
        var error = Record.Exception(() => TcString.Decode(text));

        Assert.True(error is FormatException, $"{what}: {error?.GetType().Name ?? "no error"}");
    }

    /// <summary>
    /// `Field(4, 6)` gives "000100". A value too large for its width is not cut: `Field(64, 6)`
    /// gives seven digits and would shift all later fields.
    /// </summary>
    private static string Field(long value, int width) => Convert.ToString(value, 2).PadLeft(width, '0');

    private static string Base64Url(string bits)
    {
        // Rounds up to whole bytes, leaving zeros in the unused bits: 9 bits take 2 bytes. The
        // first bit is the highest of its byte, so bit 9 sets 0x40 in byte 1.
        var bytes = new byte[(bits.Length + 7) / 8];
        for (var i = 0; i < bits.Length; i++)
            if (bits[i] == '1') bytes[i / 8] |= (byte)(0x80 >> (i % 8));
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>
    /// Compares field by field, so a failure points to the group that differs. The expected times
    /// are cut to tenths first, as 1.75 s can only come back as 1.7 s.
    /// </summary>
    private static void AssertSameFields(TcCoreSegment expected, TcCoreSegment actual, string what)
    {
        // Times keep whole deciseconds only.
        static DateTime Ds(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.FromMilliseconds(100).Ticks, DateTimeKind.Utc);
        Assert.True(Ds(expected.Created) == actual.Created, what + ": created");
        Assert.True(Ds(expected.LastUpdated) == actual.LastUpdated, what + ": updated");
        Assert.Equal(
            (expected.Version, expected.CmpId, expected.CmpVersion, expected.ConsentScreen, expected.ConsentLanguage, expected.VendorListVersion, expected.TcfPolicyVersion),
            (actual.Version, actual.CmpId, actual.CmpVersion, actual.ConsentScreen, actual.ConsentLanguage, actual.VendorListVersion, actual.TcfPolicyVersion));
        Assert.Equal(
            (expected.IsServiceSpecific, expected.UseNonStandardTexts, expected.PurposeOneTreatment, expected.PublisherCountryCode),
            (actual.IsServiceSpecific, actual.UseNonStandardTexts, actual.PurposeOneTreatment, actual.PublisherCountryCode));
        Assert.Equal(expected.SpecialFeatureOptIns, actual.SpecialFeatureOptIns);
        Assert.Equal(expected.PurposesConsent, actual.PurposesConsent);
        Assert.Equal(expected.PurposesLegitimateInterest, actual.PurposesLegitimateInterest);
        Assert.Equal(expected.VendorConsents, actual.VendorConsents);
        Assert.Equal(expected.VendorLegitimateInterests, actual.VendorLegitimateInterests);
        Assert.Equal(expected.PublisherRestrictions.Count, actual.PublisherRestrictions.Count);
        // `Zip` stops at the shorter list, so the count check above is what catches a missing
        // restriction. Vendors are joined to text to compare them by content.
        foreach (var (e, a) in expected.PublisherRestrictions.Zip(actual.PublisherRestrictions))
            Assert.Equal((e.PurposeId, e.RestrictionType, string.Join(",", e.Vendors)), (a.PurposeId, a.RestrictionType, string.Join(",", a.Vendors)));
        Assert.Equal(expected.DisclosedVendors, actual.DisclosedVendors);
    }
}
