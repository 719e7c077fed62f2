/*
 * Calls WindowCounts.TryTake with times the test passes in, so no test waits for a window to end.
 * One test races workers for a key's permits, the other moves the time around a boundary.
 */
using Deepclaw.Server.Storage;

namespace Deepclaw.Server.Tests;

/// <summary>The limits' counts: exact under concurrent requests, per key, and fresh in each window.</summary>
public sealed class WindowCountsTests
{
    private static readonly DateTimeOffset Start = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task Concurrent_requests_get_exactly_the_permits()
    {
        var counts = new WindowCounts(TimeSpan.FromMinutes(1));
        var granted = 0;
        // Eight workers try 2,000 times each, 16,000 tries for 5,000 permits, so the limit is
        // reached while they compete.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(worker => Task.Run(() =>
        {
            for (var i = 0; i < 2_000; i++)
                if (counts.TryTake("player", 5_000, Start, out _)) Interlocked.Increment(ref granted);
        })));
        Assert.Equal(5_000, granted);
        Assert.True(counts.TryTake("other", 1, Start, out _));
    }

    /// <summary>
    /// Windows follow the whole minute, not the first request. That one comes at 12:00:20, so 40
    /// seconds remain; 19 seconds later 21 remain, 40 seconds later a new window opens, and a clock
    /// set back 5 seconds stays in the same window with 45 left.
    /// </summary>
    [Theory]
    [InlineData(0, false, 40)]
    [InlineData(19, false, 21)]
    [InlineData(40, true, 0)]
    [InlineData(-5, false, 45)]
    public void A_window_ends_at_its_boundary(int secondsLater, bool allowed, int retryAfter)
    {
        var counts = new WindowCounts(TimeSpan.FromMinutes(1));
        var at = Start.AddSeconds(20);
        Assert.True(counts.TryTake("player", 1, at, out _));
        Assert.Equal(allowed, counts.TryTake("player", 1, at.AddSeconds(secondsLater), out var wait));
        Assert.Equal(retryAfter, wait.TotalSeconds, 3);
    }
}
