using Deepclaw.Engine.Core;
using Deepclaw.Game.Flow;

namespace Deepclaw.Game.Recording;

/// <summary>
/// A hash of a run's state from the bits of its numbers (FNV-1a, 64 bits): the claw, the coins, and every
/// item and bomb of the level in the order they were made, with the count of random numbers drawn. The same
/// state hashes alike in every process and on every machine.
/// </summary>
internal struct RunStateHash
{
    private const ulong Prime = 1099511628211UL;
    private ulong value = 14695981039346656037UL;

    public RunStateHash()
    {
    }

    public readonly ulong Value => value;

    /// <summary>The level alone: its live objects and the random numbers drawn.</summary>
    public static ulong Level(LevelManager level)
    {
        var hash = new RunStateHash();
        hash.Add(RunRandom.Stream.Draws);
        foreach (var created in level.createdObjects)
        {
            if (!created.IsAlive || created.IsDestroying) continue;
            hash.Add(created.Tag.Length);
            hash.Add(created.Transform.Position.X);
            hash.Add(created.Transform.Position.Y);
            hash.Add(created.Transform.LocalScale.X);
            if (created.GetComponent<Ghost_Engine>() is { } ghost)
            {
                hash.Add(ghost.pickdUp ? 1 : 0);
                hash.Add(ghost.targetPosition.X);
            }
        }
        return hash.Value;
    }

    /// <summary>The whole run: the level's hash, then the claw and the coins.</summary>
    public static ulong Run(ulong level, PlayerEngine claw, int coins)
    {
        var hash = new RunStateHash();
        hash.Add((long)level);
        var position = claw.Transform.Position;
        hash.Add(position.X);
        hash.Add(position.Y);
        hash.Add(claw.moveSpeed);
        hash.Add(claw.remainingSmashes);
        hash.Add(claw.makeShiftPos);
        hash.Add(coins);
        return hash.Value;
    }

    private void Add(float number) => Add(BitConverter.SingleToUInt32Bits(number));

    private void Add(long number)
    {
        Add((uint)number);
        Add((uint)(number >> 32));
    }

    private void Add(int number) => Add((uint)number);

    private void Add(uint number)
    {
        for (var i = 0; i < 4; i++)
        {
            value ^= (byte)(number >> (8 * i));
            value *= Prime;
        }
    }
}
