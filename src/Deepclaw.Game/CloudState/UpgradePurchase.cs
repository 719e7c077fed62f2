namespace Deepclaw.Game.CloudState;

/// <summary>
/// An upgrade bought through a guarded modification: the price is taken from the stored level inside the
/// transaction, and the purchase is refused there when the stored balance is short.
/// </summary>
/// <param name="LevelKey">The level that the purchase raises.</param>
/// <param name="Step">How much the level grows.</param>
/// <param name="Price">The price of the next step from a level.</param>
/// <param name="Move">The purchase's move (purchase-height or purchase-smash).</param>
public sealed record UpgradePurchase(string LevelKey, int Step, Func<int, int> Price, string Move);
