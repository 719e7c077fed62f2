namespace Deepclaw.Server.Rules;

/// <summary>What one run can pay at the player's stored levels, and how often runs can end.</summary>
public static class RunPay
{
    /// <summary>
    /// The most coins one run can bank. A run smashes at most SmashLevel items, and the level holds one item
    /// every 10 units down to the claw's depth, so at most HeightLevel / 10 of them. An item pays
    /// 30 + 10 × (depth / 100, truncated) at the claw's depth, which never exceeds HeightLevel, and a special
    /// item five times that. A revive lets the claw go on with the smashes it has left, so it adds no smash.
    /// </summary>
    public static long Bound(int heightLevel, int smashLevel)
    {
        if (heightLevel <= 0 || smashLevel <= 0) return 0;
        long smashes = Math.Min(smashLevel, heightLevel / 10);
        long deepestSpecial = 5L * (30 + 10L * (heightLevel / 100));
        return smashes * deepestSpecial;
    }

    /// <summary>
    /// The shortest time between two runs' ends: the claw drops in for 0.8 s, sinks for 2 s and waits 0.8 s
    /// with its collider off, so nothing can end a run sooner than 3.6 s after it started.
    /// </summary>
    public static readonly TimeSpan ShortestRun = TimeSpan.FromSeconds(3.6);

    /// <summary>How many runs played while the game could not reach the server may bank at once on its return: an hour of shortest runs.</summary>
    public const int RunsBankedAtOnce = 1000;

    /// <summary>
    /// True when one more run can have ended by <paramref name="now"/>: a bank is judged against the run clock,
    /// not against the last bank's time, because runs played while the server was out of reach all arrive
    /// within moments of each other when it is back.
    /// </summary>
    public static bool RunCanEnd(DateTimeOffset? runClock, DateTimeOffset now) => runClock is not { } clock || now - clock >= ShortestRun;

    /// <summary>
    /// The run clock after a bank: one shortest run on, but never more than <see cref="RunsBankedAtOnce"/> runs
    /// behind the server's clock. Over any stretch of time at most one bank per shortest run gets in, plus that
    /// backlog, so a long idle spell does not save up banks.
    /// </summary>
    public static DateTimeOffset NextRunClock(DateTimeOffset? runClock, DateTimeOffset now)
    {
        var oldest = now - ShortestRun * RunsBankedAtOnce;
        return (runClock is { } clock && clock > oldest ? clock : oldest) + ShortestRun;
    }
}
