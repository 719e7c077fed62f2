namespace Deepclaw.Server.Rules;

/// <summary>
/// The upgrade prices, computed as the game computes them: 100 coins, then one step of ×1.17 rounded up (in
/// single precision) for each smash level above 5 and for each started 10 height levels above 50.
/// </summary>
public static class UpgradePrices
{
    /// <summary>A price past this cannot be paid by any balance (the balance is a 32-bit integer).</summary>
    private const long Unpayable = (long)int.MaxValue + 1;

    public static long Smash(int smashLevel)
    {
        long cost = 100;
        for (var level = 5; level < smashLevel && cost < Unpayable; level++) cost = Step(cost);
        return cost;
    }

    public static long Height(int heightLevel)
    {
        long cost = 100;
        for (var level = 50; level < heightLevel && cost < Unpayable; level += 10) cost = Step(cost);
        return cost;
    }

    private static long Step(long cost) => (long)MathF.Ceiling((float)cost * 1.17f);
}
