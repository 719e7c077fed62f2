/*
 * Checks the XOR scramble behind stored integers and texts. ScrambledInt turns a number into
 * scrambled text and back, and GuardianAngel.SimpleXOR is its own inverse, since applying the same
 * key unit twice cancels out. The key repeats along the text, so position i uses key unit i modulo
 * 26.
 */
using Deepclaw.Game.CloudState;
using Deepclaw.Services.Settings;

namespace Deepclaw.Game.Tests.CloudState;

public sealed class CloudStateScrambleTests
{
    /// <summary>
    /// Covers zero, negatives and both ends of the range; int.MinValue has the longest text, 11
    /// characters.
    /// </summary>
    public static TheoryData<int> Values => new() { 0, -5, 7, 42, 1000000, int.MaxValue, int.MinValue };

    [Theory]
    [MemberData(nameof(Values))]
    public void ScrambledIntegerRoundTripsWithoutHoldingTheDigits(int value)
    {
        var backing = ScrambledInt.Write(value);

        Assert.Equal(value, ScrambledInt.Read(backing));
        Assert.NotEqual(value.ToString(System.Globalization.CultureInfo.InvariantCulture), backing);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12345")]
    [InlineData("a text that is clearly longer than the twenty-six key units")]
    [InlineData("ünïcödé ☃ and \0 zero")]
    public void SimpleXorTwiceGivesTheTextBack(string text)
    {
        var once = GuardianAngel.SimpleXOR(text);

        Assert.Equal(text.Length, once.Length);
        Assert.Equal(text, GuardianAngel.SimpleXOR(once));
    }

    [Fact]
    public void KeyPositionsWrapAfterTwentySixUnits()
    {
        var key = BuildKeys.ScrambleKey;
        var text = new string('x', 30);

        var scrambled = GuardianAngel.SimpleXOR(text);

        Assert.Equal(26, key.Length);
        // Unit 26 meets key unit 0 again, and unit 29 meets 29 - 26 = 3.
        Assert.Equal((char)('x' ^ key[0]), scrambled[26]);
        Assert.Equal((char)('x' ^ key[3]), scrambled[29]);
    }

    [Fact]
    public void ADigitEqualToItsKeyUnitBecomesAZeroUnitAndSurvives()
    {
        var key = BuildKeys.ScrambleKey;
        var position = Enumerable.Range(0, 11).FirstOrDefault(i => char.IsAsciiDigit(key[i]), -1);
        Assert.True(position >= 0, "the build's scramble key has no digit among its first 11 units");
        // Ones fill the places before the chosen one: for position 2 and a key digit 7 the number
        // is 117, and 7 XOR 7 gives a zero unit, which must not end the text early.
        var digits = new string('1', position) + key[position];
        var value = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);

        var backing = ScrambledInt.Write(value);

        Assert.Equal('\0', backing[position]);
        Assert.Equal(value, ScrambledInt.Read(backing));
    }

    [Fact]
    public void ReadingANeverWrittenValueFails() =>
        Assert.Throws<InvalidOperationException>(() => ScrambledInt.Read(null));
}
