/*
 * Runs the import-config command on files that break the schema, are too large or are not objects,
 * and on the reference file. ImportAsync returns the exit status, the printed text and the
 * configuration version then stored. Each test imports the reference first for a known version,
 * and a refused file must leave that version as it was.
 */
using System.Text.Json.Nodes;
using Deepclaw.Server.Operator;
using Deepclaw.Server.Storage;

namespace Deepclaw.Server.Tests;

/// <summary>import-config checks a file against the schema the game ships and stores nothing it refuses.</summary>
public sealed class ImportConfigTests(ServerFixture fixture) : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test case, so each case has its own folder,
    /// which Dispose removes with all the files written to it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-import-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Write(string text)
    {
        var file = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>The reference configuration with one key replaced, or removed for a null value.</summary>
    private string WriteReferenceWith(string key, JsonNode? value)
    {
        var document = JsonNode.Parse(File.ReadAllText(ServerFixture.ReferenceConfigFile))!.AsObject();
        // A null value removes the key, which is how the missing-key row is made. The JSON text
        // null also parses to a null node, so it would remove the key instead of storing null.
        if (value is null) document.Remove(key);
        else document[key] = value;
        return Write(document.ToJsonString());
    }

    private async Task<(int Status, string Output, long Version)> ImportAsync(string file)
    {
        var output = new StringWriter();
        var status = await OperatorCommands.RunAsync("import-config", file, TestServer.DefaultSettings(fixture.Connection, fixture.SigningKey), output);
        // The version is read straight from the database after the command ends, whatever its
        // status, so it does not depend on what the command printed.
        var (version, _) = await new ConfigurationStore(fixture.Db).ReadAsync(CancellationToken.None);
        return (status, output.ToString(), version);
    }

    /// <summary>
    /// Each row is a key, its new value as JSON text (null removes the key) and the expected
    /// reason. The values sit just outside a bound where there is one: 0 against a minimum of 1, or
    /// 17 elements against 16. Elements are counted from 1 in the messages.
    /// </summary>
    public static TheoryData<string, string?, string> OutOfSchema => new()
    {
        { "TimeBetweenGifts", "\"x\"", "\"TimeBetweenGifts\" must be of type integer" },
        { "InterFreq", "1099511627776", "\"InterFreq\" must be at most 2147483647" },
        { "InterFreq", "0", "\"InterFreq\" must be at least 1" },
        { "FreeGift_Multipliers", "[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17]", "\"FreeGift_Multipliers\" must hold at most 16 elements" },
        { "Banner", "[true]", "\"Banner\" element 1 must be of type string or number" },
        { "AdNetwork", "\"" + new string('n', 300) + "\"", "\"AdNetwork\" must be at most 256 characters long" },
        { "AllowPenalties", null, "\"AllowPenalties\" is missing" },
        { "foo", "1", "\"foo\" is not a key of the configuration" },
    };

    [Theory]
    [MemberData(nameof(OutOfSchema))]
    public async Task A_file_outside_the_schema_is_refused_with_status_2_naming_the_key_before_anything_is_stored(string key, string? value, string reason)
    {
        var (_, _, before) = await ImportAsync(ServerFixture.ReferenceConfigFile);

        var (status, output, after) = await ImportAsync(WriteReferenceWith(key, value is null ? null : JsonNode.Parse(value)));

        Assert.Equal(2, status);
        Assert.Contains(reason, output, StringComparison.Ordinal);
        Assert.Equal(before, after);
    }

    [Fact]
    public async Task A_file_over_the_largest_size_or_not_an_object_is_refused_and_the_reference_imported()
    {
        var (status, _, before) = await ImportAsync(ServerFixture.ReferenceConfigFile);
        Assert.Equal(0, status);
        var huge = Path.Combine(folder, "huge.json");
        // SetLength gives the file its size without writing content: 16 * 1024 * 1024 + 1 =
        // 16777217 bytes, one more than the limit in the message.
        using (var stream = File.Create(huge)) stream.SetLength(16 * 1024 * 1024 + 1);

        var (hugeStatus, hugeOutput, afterHuge) = await ImportAsync(huge);
        var (listStatus, _, afterList) = await ImportAsync(Write("[1]"));

        Assert.Equal((2, 2), (hugeStatus, listStatus));
        Assert.Contains("bytes long, more than the 16777216", hugeOutput, StringComparison.Ordinal);
        // Both versions are compared with the one after the reference import, so neither refused
        // file may have stored anything, not even for a moment between the two.
        Assert.Equal((before, before), (afterHuge, afterList));
    }
}
