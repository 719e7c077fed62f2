namespace Deepclaw.Engine.Mathematics;

/// <summary>
/// The engine's seedable generator. Integer ranges exclude their upper bound; float ranges include both ends.
/// </summary>
public sealed class EngineRandom
{
    private const int FloatSteps = 1 << 24;
    private Random random;

    public EngineRandom(int seed) => random = new Random(seed);

    public EngineRandom() : this(Environment.TickCount) { }

    /// <summary>Draws from the given source (tests pin the ends of the ranges with it).</summary>
    internal EngineRandom(Random source) => random = source;

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends reachable.</summary>
    public float Range(float min, float max)
    {
        var t = random.Next(FloatSteps + 1) / (double)FloatSteps;
        return (float)(min + (max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
