/*
 * Exercises DocumentStore directly, without the database layer or a main thread, to pin down how
 * CommitBatch judges its requests. A request commits if the versions it read are still current and
 * its writes can be applied; otherwise it leaves nothing behind, while its neighbours in the batch
 * stand.
 */
using Deepclaw.Services.Cloud.Embedded;

namespace Deepclaw.Services.Tests.Cloud;

public sealed class CloudStoreBatchTests : IDisposable
{
    private readonly CloudTestFolder folder = new();
    private readonly DocumentStore store;

    public CloudStoreBatchTests() => store = DocumentStore.Open(folder.Path, _ => { }, DiskStoreFiles.Instance);

    public void Dispose()
    {
        store.Dispose();
        folder.Dispose();
    }

    private static DocumentWrite Write(string path, long value, WriteMode mode = WriteMode.Merge) =>
        new(path, new OrderedDictionary<string, object?> { ["v"] = value }, mode);

    [Fact]
    public void Requests_of_one_batch_are_judged_one_by_one_against_what_the_earlier_ones_wrote()
    {
        store.Commit(new CommitRequest([], [Write("T/a", 1)]));
        var seenA = store.Read("T/a").Version;

        // The first request raises T/a to seenA + 1, so the second, which read seenA, is stale and
        // fails without a Refusal. The third fails on T/missing with a Refusal and takes its valid
        // write to T/b down with it. The fourth read T/c at version 0, which matches a document
        // that does not exist.
        var outcomes = store.CommitBatch(
        [
            new CommitRequest([new TrackedRead("T/a", seenA)], [Write("T/a", 2, WriteMode.Update)]),
            new CommitRequest([new TrackedRead("T/a", seenA)], [Write("T/a", 3, WriteMode.Update)]),
            new CommitRequest([], [Write("T/b", 4), Write("T/missing", 5, WriteMode.Update)]),
            new CommitRequest([new TrackedRead("T/c", 0)], [Write("T/c", 6)]),
        ]);

        Assert.Equal([true, false, false, true], outcomes.Select(o => o.Committed));
        Assert.Null(outcomes[1].Refusal);
        Assert.Contains("T/missing", outcomes[2].Refusal!.Message);
        Assert.Equal(2L, store.Read("T/a").Fields["v"]);
        Assert.Equal(seenA + 1, store.Read("T/a").Version);
        Assert.False(store.Read("T/b").Exists);
        Assert.Equal(6L, store.Read("T/c").Fields["v"]);
    }

    [Fact]
    public void A_batch_with_nothing_to_commit_leaves_the_store_as_it_was()
    {
        store.Commit(new CommitRequest([], [Write("T/a", 1)]));

        // Version 0 stands for an absent document, but T/a exists, so this read is stale.
        var outcomes = store.CommitBatch([new CommitRequest([new TrackedRead("T/a", 0)], [Write("T/a", 9)])]);

        Assert.False(outcomes[0].Committed);
        Assert.Equal(1L, store.Read("T/a").Fields["v"]);
    }
}
