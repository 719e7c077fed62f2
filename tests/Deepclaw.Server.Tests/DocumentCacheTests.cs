/*
 * Fills a DocumentCache to exactly its capacity, then adds one more player and checks that the
 * first entry is gone while the newest is kept.
 */
using Deepclaw.Server.Rules;
using Deepclaw.Server.Storage;

namespace Deepclaw.Server.Tests;

/// <summary>The memory of recent players' documents stays bounded however many players come.</summary>
public sealed class DocumentCacheTests
{
    [Fact]
    public void A_full_cache_starts_over()
    {
        var cache = new DocumentCache();
        var state = new StoredState(1, null, RunHistory.None);
        var first = Guid.NewGuid();
        cache.Set(first, state);
        // Counting starts at 1 because first already holds a place, so the loop ends with exactly
        // Capacity entries.
        for (var i = 1; i < DocumentCache.Capacity; i++) cache.Set(Guid.NewGuid(), state);
        Assert.True(cache.TryGet(first, out _), "a cache that is not yet full keeps every player");

        var next = Guid.NewGuid();
        cache.Set(next, state);

        Assert.False(cache.TryGet(first, out _));
        Assert.True(cache.TryGet(next, out _));
    }
}
