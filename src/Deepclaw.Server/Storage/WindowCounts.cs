using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Deepclaw.Server.Storage;

/// <summary>
/// Counts per key (a player's ledger rows) in fixed windows of the server's clock, shared by every request: a
/// count is one interlocked increment, with no lock that all requests would queue on. A new window starts with a new
/// table, so the counts of keys seen only in past windows go with the old one and memory stays bounded by
/// the keys of one window.
/// </summary>
public sealed class WindowCounts(TimeSpan window)
{
    private Generation current = new(long.MinValue);

    /// <summary>Counts one request of <paramref name="key"/>; false when it is past <paramref name="permits"/> in this window.</summary>
    public bool TryTake(string key, int permits, DateTimeOffset now, out TimeSpan retryAfter)
    {
        var index = now.UtcTicks / window.Ticks;
        var generation = Volatile.Read(ref current);
        // A clock that steps back keeps counting in the newer window; only a later window starts afresh.
        while (generation.Index < index)
        {
            var seen = Interlocked.CompareExchange(ref current, new Generation(index), generation);
            generation = seen == generation ? Volatile.Read(ref current) : seen;
        }
        var count = generation.Counts.GetOrAdd(key, static _ => new StrongBox<int>());
        if (Interlocked.Increment(ref count.Value) <= permits)
        {
            retryAfter = TimeSpan.Zero;
            return true;
        }
        retryAfter = TimeSpan.FromTicks(Math.Max(1, (generation.Index + 1) * window.Ticks - now.UtcTicks));
        return false;
    }

    private sealed class Generation(long index)
    {
        public long Index { get; } = index;

        public ConcurrentDictionary<string, StrongBox<int>> Counts { get; } = new(StringComparer.Ordinal);
    }
}
