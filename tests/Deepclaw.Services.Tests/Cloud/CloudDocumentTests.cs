/*
 * Pins down what callers of cloud documents can rely on: how values are widened when stored, how
 * writes merge, how typed reads convert, which paths are accepted and where completions run. Each
 * database test opens a store in a fresh folder and works through CloudMainThread, whose Set and
 * Get pump the dispatcher until the task is done. Misuse, such as a bad path or a repeated field,
 * is expected to throw from the call itself, while an outage is expected to fault the returned
 * task.
 */
using Deepclaw.Services.Cloud;

namespace Deepclaw.Services.Tests.Cloud;

public sealed class CloudDocumentTests : IDisposable
{
    private readonly CloudTestFolder folder = new();
    private readonly CloudMainThread main = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Pairs of the value written and the value read back. Whole numbers become long and float
    /// becomes double; 2.5f is exact in binary, so it equals 2.5 after widening. The uint
    /// 4000000000 lies above the int range and must not turn negative.
    /// </summary>
    public static TheoryData<object?, object?> Widened => new()
    {
        { 7, 7L },
        { (short)-3, -3L },
        { (byte)200, 200L },
        { 4000000000u, 4000000000L },
        { 2.5f, 2.5 },
        { 0.1, 0.1 },
        { "abc", "abc" },
        { true, true },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Widened))]
    public void Values_come_back_as_the_stores_own_kinds(object? written, object? read)
    {
        using var db = main.OpenDatabase(folder.Path);
        main.Set(db, "T/doc", [new("value", written)]);

        // A field holding null still counts as present, so TryGetValue must return true for the
        // null case too.
        Assert.True(main.Get(db, "T/doc").TryGetValue("value", out var value));
        Assert.Equal(read, value);
        // Pins the runtime type as well as the value; for null, both sides of the comparison are
        // null.
        Assert.Equal(read?.GetType(), value?.GetType());
    }

    [Fact]
    public void Lists_of_any_enumerable_come_back_as_lists_of_normalised_values()
    {
        using var db = main.OpenDatabase(folder.Path);
        // Normalising reaches into nested lists: the inner array holding 3 comes back as a list
        // holding 3L, and 1.5f as the double 1.5.
        main.Set(db, "T/doc", [new("ints", (int[])[1, 2]), new("mixed", new List<object?> { true, 1.5f, "x", (int[])[3] })]);

        var snapshot = main.Get(db, "T/doc");
        Assert.Equal(new List<object?> { 1L, 2L }, snapshot.GetValue<List<object?>>("ints"));
        Assert.Equal(new List<object?> { true, 1.5, "x", new List<object?> { 3L } }, snapshot.GetValue<List<object?>>("mixed"));
    }

    [Theory]
    [InlineData("dictionary")]
    [InlineData("object")]
    [InlineData("huge")]
    public void Values_a_field_cannot_hold_are_refused(string kind)
    {
        // The last case is a number, but 18446744073709551615 is above the largest long,
        // 9223372036854775807, so it has no whole-number form the store could keep.
        object value = kind switch
        {
            "dictionary" => new Dictionary<string, object> { ["a"] = 1 },
            "object" => new Uri("https://x.example"),
            _ => ulong.MaxValue,
        };
        Assert.Throws<ArgumentException>(() => FieldValues.Normalize(value));
    }

    [Fact]
    public void Fields_keep_their_order_and_their_exact_names()
    {
        using var db = main.OpenDatabase(folder.Path);
        // The names are out of alphabetical order and two differ only in case, so sorting them or
        // comparing without case would break the checks below.
        main.Set(db, "T/doc", [new("Zeta", 1), new("alpha", 2), new("Alpha", 3), new("mid", 4)]);

        var snapshot = main.Get(db, "T/doc");
        Assert.Equal(["Zeta", "alpha", "Alpha", "mid"], snapshot.FieldNames);
        Assert.Equal(3L, snapshot.GetValue<long>("Alpha"));
        Assert.Equal(["Zeta", "alpha", "Alpha", "mid"], snapshot.ToDictionary().Keys);
    }

    [Fact]
    public void Set_merges_given_fields_into_the_document_and_keeps_the_others_in_place()
    {
        using var db = main.OpenDatabase(folder.Path);
        main.Set(db, "T/doc", [new("a", 1), new("b", "two"), new("c", true)]);
        // b exists, so it takes its new value in second place; d is new and goes to the end.
        main.Set(db, "T/doc", [new("b", "deux"), new("d", 4.5)]);

        var fields = main.Get(db, "T/doc").ToDictionary();
        Assert.Equal(["a", "b", "c", "d"], fields.Keys);
        Assert.Equal(new object?[] { 1L, "deux", true, 4.5 }, fields.Values);
    }

    [Fact]
    public void A_missing_document_reads_as_not_existing_with_no_fields()
    {
        using var db = main.OpenDatabase(folder.Path);
        var snapshot = main.Get(db, "GameData/nobody");

        Assert.False(snapshot.Exists);
        Assert.Empty(snapshot.FieldNames);
        // Reading a missing document does not throw. The snapshot still knows its id, the part of
        // the path after the slash.
        Assert.Equal("nobody", snapshot.Id);
    }

    [Fact]
    public void Snapshots_and_their_maps_do_not_share_lists_with_the_store_or_each_other()
    {
        using var db = main.OpenDatabase(folder.Path);
        main.Set(db, "T/doc", [new("list", (int[])[1, 2])]);
        var snapshot = main.Get(db, "T/doc");

        // One list from the snapshot is added to and another from its map is cleared. Both later
        // reads must still give 1 and 2, so each of these calls has to hand out a list of its own.
        snapshot.GetValue<List<object?>>("list").Add(99L);
        ((List<object?>)snapshot.ToDictionary()["list"]!).Clear();

        Assert.Equal(new List<object?> { 1L, 2L }, snapshot.GetValue<List<object?>>("list"));
        Assert.Equal(new List<object?> { 1L, 2L }, main.Get(db, "T/doc").GetValue<List<object?>>("list"));
    }

    [Fact]
    public void Typed_reads_convert_numbers_and_name_the_field_when_they_cannot()
    {
        using var db = main.OpenDatabase(folder.Path);
        main.Set(db, "T/doc", [new("i", 12), new("big", 5_000_000_000L), new("f", 2.5), new("s", "x"), new("b", false)]);
        var snapshot = main.Get(db, "T/doc");

        Assert.Equal(12, snapshot.GetValue<int>("i"));
        Assert.Equal(12.0, snapshot.GetValue<double>("i"));
        Assert.Equal(2.5f, snapshot.GetValue<float>("f"));
        Assert.False(snapshot.GetValue<bool>("b"));
        // A conversion that would lose something is refused, not rounded or wrapped: 5,000,000,000
        // exceeds the int maximum of 2,147,483,647, and 2.5 is no whole number. An absent field
        // gives a different exception from one of the wrong kind.
        Assert.Contains("\"big\"", Assert.Throws<InvalidCastException>(() => snapshot.GetValue<int>("big")).Message);
        Assert.Contains("\"f\"", Assert.Throws<InvalidCastException>(() => snapshot.GetValue<long>("f")).Message);
        Assert.Contains("\"s\"", Assert.Throws<InvalidCastException>(() => snapshot.GetValue<bool>("s")).Message);
        Assert.Contains("\"gone\"", Assert.Throws<KeyNotFoundException>(() => snapshot.GetValue<string>("gone")).Message);
    }

    [Fact]
    public void A_field_named_twice_in_one_write_is_refused()
    {
        using var db = main.OpenDatabase(folder.Path);
        Assert.Throws<ArgumentException>(() => { _ = db.Document("T/doc").SetAsync([new("a", 1), new("a", 2)]); });
    }

    /// <summary>
    /// The cases are a path without a slash, an empty collection, an empty document id and one
    /// segment too many.
    /// </summary>
    [Theory]
    [InlineData("GameData")]
    [InlineData("/doc")]
    [InlineData("GameData/")]
    [InlineData("a/b/c")]
    public void Paths_other_than_collection_slash_document_are_refused(string path)
    {
        using var db = main.OpenDatabase(folder.Path);
        Assert.Throws<ArgumentException>(() => db.Document(path));
    }

    [Fact]
    public void A_collections_ids_are_those_of_its_own_documents_only()
    {
        using var db = main.OpenDatabase(folder.Path);
        // GameDataOld and Game are near misses for GameData, so matching on a bare prefix would
        // let c into the result. The ids are sorted before comparing, so their order is not part
        // of the promise.
        foreach (var path in new[] { "GameData/b", "GameData/a", "GameDataOld/c", "Game/d" }) main.Set(db, path, [new("n", 1)]);

        Assert.Equal(["a", "b"], db.DocumentIds("GameData").Order());
    }

    [Fact]
    public void Collection_references_name_the_same_document_as_paths()
    {
        using var db = main.OpenDatabase(folder.Path);
        main.Set(db, "Data/All Data", [new("InterFreq", 3)]);

        var byCollection = db.Collection("Data").Document("All Data");
        // The two references are made separately and must still compare equal.
        Assert.Equal(db.Document("Data/All Data"), byCollection);
        Assert.Equal(3, main.Wait(byCollection.GetSnapshotAsync()).GetValue<int>("InterFreq"));
    }

    [Fact]
    public void Completions_run_on_the_main_thread_whichever_thread_asked()
    {
        using var db = main.OpenDatabase(folder.Path);
        // CompletionThreadOf starts the operation on a pool thread, so a completion that ran where
        // the call was made would give another thread id.
        Assert.Equal(main.ThreadId, main.CompletionThreadOf(() => db.Document("T/doc").SetAsync([new("a", 1)])));
        Assert.Equal(main.ThreadId, main.CompletionThreadOf(() => db.Document("T/doc").GetSnapshotAsync()));
    }

    [Fact]
    public void While_the_database_is_down_every_operation_fails_and_afterwards_works_again()
    {
        var faults = new CloudFaults();
        using var db = main.OpenDatabase(folder.Path, faults);
        main.Set(db, "T/doc", [new("a", 1)]);

        faults.DatabaseDown = true;
        // The task is created before Failure receives it, so an exception thrown by the call would
        // fail the test; the outage must show up in the task. The transaction fails even though
        // its body does nothing.
        Assert.IsType<CloudException>(main.Failure(db.Document("T/doc").GetSnapshotAsync()));
        Assert.IsType<CloudException>(main.Failure(db.Document("T/doc").SetAsync([new("a", 2)])));
        Assert.IsType<CloudException>(main.Failure(db.RunTransactionAsync(_ => Task.CompletedTask)));

        faults.DatabaseDown = false;
        // Still 1, so the write of 2 refused during the outage was not kept for later.
        Assert.Equal(1L, main.Get(db, "T/doc").GetValue<long>("a"));
    }

    [Fact]
    public void Documents_outlast_the_database_being_closed_and_opened_again()
    {
        using (var db = main.OpenDatabase(folder.Path)) main.Set(db, "T/doc", [new("a", 1)]);
        using var reopened = main.OpenDatabase(folder.Path);

        Assert.Equal(1L, main.Get(reopened, "T/doc").GetValue<long>("a"));
        // ReadDocument returns its result directly, with no task to pump, and gives null for a
        // missing document where a snapshot would report Exists as false.
        Assert.Equal(new object?[] { 1L }, reopened.ReadDocument("T/doc")!.Values);
        Assert.Null(reopened.ReadDocument("T/other"));
    }
}
