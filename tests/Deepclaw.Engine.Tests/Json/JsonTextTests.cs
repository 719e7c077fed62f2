/*
 * Checks the compact text that JsonText writes for loose values and how it reads text back into a
 * record or a dictionary. Each row of the forms table pairs a value with its exact expected
 * output.
 */
using Deepclaw.Engine.Json;

namespace Deepclaw.Engine.Tests.Json;

public sealed class JsonTextTests
{
    /// <summary>
    /// Whole floating-point values keep a ".0" while integers do not, so 2.0 and 7 stay
    /// distinguishable in the text, inside lists too.
    /// </summary>
    public static TheoryData<object?, string> Forms => new()
    {
        { 2.0, "2.0" },
        { 2f, "2.0" },
        { 0.5f, "0.5" },
        { -3.25, "-3.25" },
        { 7, "7" },
        { -12L, "-12" },
        { true, "true" },
        { "text", "\"text\"" },
        { "say \"hi\"\\", "\"say \\\"hi\\\"\\\\\"" },
        { (int[])[1, 2, 3], "[1,2,3]" },
        { (bool[])[true, false], "[true,false]" },
        { new List<float> { 1f, 1.5f }, "[1.0,1.5]" },
        { null, "null" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void CompactTextForm(object? value, string expected) => Assert.Equal(expected, JsonText.Of(value));

    public sealed record TimeAnswer(string dateTime);

    [Theory]
    [InlineData("{\"dateTime\":\"2026-12-22T20:00:00\"}", "2026-12-22T20:00:00")]
    [InlineData("{\"other\":1,\"dateTime\":\"x\"}", "x")]
    [InlineData("{}", null)]
    public void ReadFillsARecordByMemberNames(string json, string? dateTime) =>
        Assert.Equal(dateTime, JsonText.Read<TimeAnswer>(json)!.dateTime);

    [Fact]
    public void ADateLikeTextReadIntoLooseValuesStaysText()
    {
        // With object as the value type nothing asks for text, so a reader that recognises dates
        // could turn this value into a date. The type check below rules that out.
        var values = JsonText.Read<Dictionary<string, object>>("{\"when\":\"2026-12-22T20:00:00\"}")!;

        Assert.Equal("2026-12-22T20:00:00", Assert.IsType<string>(values["when"]));
    }
}
