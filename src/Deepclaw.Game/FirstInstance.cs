using Deepclaw.Engine.Core;

namespace Deepclaw.Game;

/// <summary>The rule of the single components that keep the first copy made: a later copy removes its own object.</summary>
internal static class FirstInstance
{
    /// <summary>True when <paramref name="candidate"/> may become the instance; otherwise its object is already on its way out.</summary>
    public static bool Claim<T>(T? current, T candidate) where T : Component
    {
        if (current == null || ReferenceEquals(current, candidate)) return true;
        candidate.World.Destroy(candidate.SceneObject);
        return false;
    }
}
