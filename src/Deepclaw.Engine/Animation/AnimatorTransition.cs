namespace Deepclaw.Engine.Animation;

/// <summary>
/// Switches from <see cref="From"/> (null: from any other state) to <see cref="To"/> while the boolean
/// parameter has the given value; with <see cref="AtEnd"/> only once the current state has played to its
/// end in the direction it plays (a looping state never ends).
/// </summary>
public sealed record AnimatorTransition(string? From, string To, string Parameter, bool Value, bool AtEnd = false);
