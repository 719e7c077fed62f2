using System.Security.Cryptography;
using System.Text;

namespace Deepclaw.Services;

/// <summary>
/// Ids the services make up (the user id, the advertising id). Without a seed they are random, as on a
/// player's machine; with one, each purpose draws from its own stream derived from the seed, so a seeded
/// script makes the same ids whatever order the services ask in.
/// </summary>
public sealed class GeneratedIds(int? seed)
{
    private readonly Dictionary<string, Random> streams = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public bool Seeded => seed != null;

    /// <summary>A text of this length drawn from the alphabet.</summary>
    public string NewText(string purpose, string alphabet, int length)
    {
        ArgumentException.ThrowIfNullOrEmpty(alphabet);
        if (seed == null) return RandomNumberGenerator.GetString(alphabet, length);
        lock (gate)
        {
            var random = Stream(purpose);
            return string.Create(length, (random, alphabet), static (span, state) =>
            {
                for (var i = 0; i < span.Length; i++) span[i] = state.alphabet[state.random.Next(state.alphabet.Length)];
            });
        }
    }

    public Guid NewGuid(string purpose)
    {
        if (seed == null) return Guid.NewGuid();
        var bytes = new byte[16];
        lock (gate) Stream(purpose).NextBytes(bytes);
        // Marked as a version 4 (random) id, as Guid.NewGuid makes.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }

    private Random Stream(string purpose)
    {
        if (streams.TryGetValue(purpose, out var random)) return random;
        // A stable mix of the seed and the purpose (string.GetHashCode changes from run to run).
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes($"{seed}/{purpose}"));
        random = new Random(BitConverter.ToInt32(digest, 0));
        streams[purpose] = random;
        return random;
    }
}
