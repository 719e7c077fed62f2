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
}
