/*
 * Fixes how values read from the cloud store become the game's types. The casts check the kind
 * strictly and throw where a looser conversion would guess, so bad data is noticed instead of
 * turning into a plausible number. Rows that hold lists come from TheoryData members, because an
 * attribute cannot take a list as an argument.
 */
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.CloudState;

public sealed class CloudStateCastTests
{
    /// <summary>
    /// Strings keep their quotes and get escapes, and a whole double keeps its ".0", so 2.0 and 7L
    /// remain distinguishable as text.
    /// </summary>
    [Theory]
    [InlineData("abc", "\"abc\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData(7L, "7")]
    [InlineData(2.0, "2.0")]
    [InlineData(true, "true")]
    [InlineData(null, "null")]
    public void CastToStringGivesTheJsonTextForm(object? value, string expected) =>
        Assert.Equal(expected, CloudSaveSystem.CastToString(value));

    [Fact]
    public void ListsHaveNoSpacesInTheirTextForm() =>
        Assert.Equal("[10,25,50]", CloudSaveSystem.CastToString(new List<object?> { 10L, 25L, 50L }));

    /// <summary>
    /// A boxed long and a boxed int are both accepted, up to the largest int.
    /// </summary>
    public static TheoryData<object?, int> Integers => new()
    {
        { 7L, 7 },
        { 7, 7 },
        { -150, -150 },
        { (long)int.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Integers))]
    public void CastToIntReadsIntegers(object? value, int expected) => Assert.Equal(expected, CloudSaveSystem.CastToInt(value));

    /// <summary>
    /// A double is refused even when it is whole, as 10.0 is. The last number is 2147483648: the
    /// cast to long comes before the addition, so the test value itself does not overflow, but it
    /// no longer fits an int.
    /// </summary>
    public static TheoryData<object?> NotIntegers => new() { 10.0, "7", true, null, (long)int.MaxValue + 1, new List<object?> { 1L } };

    /// <summary>
    /// ThrowsAny accepts whichever exception a kind leads to; the lists and booleans below insist
    /// on exactly FormatException.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotIntegers))]
    public void CastToIntRefusesOtherKinds(object? value) =>
        Assert.ThrowsAny<Exception>(() => CloudSaveSystem.CastToInt(value));

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void CastToBoolReadsBooleans(bool value, bool expected) => Assert.Equal(expected, CloudSaveSystem.CastToBool(value));

    /// <summary>
    /// Neither the text "true" nor the number 1 counts as a boolean.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData(1L)]
    public void CastToBoolRefusesOtherKinds(object value) => Assert.Throws<FormatException>(() => CloudSaveSystem.CastToBool(value));

    /// <summary>
    /// These fractions are exact in binary, so they can be compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2.5f)]
    [InlineData(3L, 3f)]
    [InlineData(-0.25f, -0.25f)]
    public void CastToFloatReadsNumbers(object value, float expected) => Assert.Equal(expected, CloudSaveSystem.CastToFloat(value));

    /// <summary>
    /// Both the store's list of objects and a plain int array are accepted, and an empty one gives
    /// an empty array, not null.
    /// </summary>
    public static TheoryData<object?, int[]> IntLists => new()
    {
        { new List<object?> { 10L, 25L, 50L }, (int[])[10, 25, 50] },
        { new[] { -1, 2 }, new[] { -1, 2 } },
        { new List<object?>(), Array.Empty<int>() },
        { Array.Empty<int>(), Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(IntLists))]
    public void CastToIntArrayKeepsTheOrder(object? value, int[] expected) => Assert.Equal(expected, CloudSaveSystem.CastToIntArray(value));

    public static TheoryData<object?, bool[]> BoolLists => new()
    {
        { new List<object?> { true, false }, (bool[])[true, false] },
        { new List<object?>(), Array.Empty<bool>() },
    };

    [Theory]
    [MemberData(nameof(BoolLists))]
    public void CastToBoolArrayKeepsTheOrder(object? value, bool[] expected) => Assert.Equal(expected, CloudSaveSystem.CastToBoolArray(value));

    /// <summary>
    /// One wrong element refuses the whole list; it is not skipped or rounded, so the array cannot
    /// come out shorter or altered.
    /// </summary>
    public static TheoryData<object?> NotIntLists => new() { new List<object?> { 1.5 }, new List<object?> { "1" }, new List<object?> { true } };

    [Theory]
    [MemberData(nameof(NotIntLists))]
    public void CastToIntArrayRefusesOtherElements(object? value) =>
        Assert.Throws<FormatException>(() => CloudSaveSystem.CastToIntArray(value));
}
