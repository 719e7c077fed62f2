namespace Deepclaw.Engine.Mathematics;

/// <summary>
/// The engine's seedable generator. Integer ranges exclude their upper bound; float ranges include both ends.
/// A stream seeded with a 64-bit seed draws the same numbers on every machine and runtime.
/// </summary>
public sealed class EngineRandom
{
    private const int FloatSteps = 1 << 24;
    private Random random;

    public EngineRandom(int seed) => random = new Random(seed);

    public EngineRandom() : this(Environment.TickCount) { }

    /// <summary>A portable stream: the numbers depend on the seed alone.</summary>
    public EngineRandom(ulong seed) => random = new PortableRandom(seed);

    /// <summary>Draws from the given source (tests pin the ends of the ranges with it).</summary>
    internal EngineRandom(Random source) => random = source;

    /// <summary>How many numbers were drawn: part of a run's state, so a replay that drew once more differs.</summary>
    public long Draws { get; private set; }

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        Draws++;
        return maxExclusive <= min ? min : random.Next(min, maxExclusive);
    }

    /// <summary>A float in [min, max], both ends reachable.</summary>
    public float Range(float min, float max)
    {
        Draws++;
        var t = random.Next(FloatSteps + 1) / (double)FloatSteps;
        return (float)(min + (max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A 64-bit seed for another stream.</summary>
    public ulong NextSeed()
    {
        Draws++;
        Span<byte> bytes = stackalloc byte[8];
        random.NextBytes(bytes);
        return BitConverter.ToUInt64(bytes);
    }
}
