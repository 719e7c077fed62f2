using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Deepclaw.Engine.Platform;

namespace Deepclaw.Services;

/// <summary>
/// Ids the services and the game make up (the user id, the advertising id, earned changes' ids). Without a
/// seed they are random, as on a player's machine; with one, each purpose draws from its own stream derived
/// from the seed, so a seeded script makes the same ids whatever order the services ask in. A data folder
/// counts the seeded runs that drew ids in it, and a later run mixes that count in: a script that runs again
/// on the same folder must not make the ids its earlier run stored (an earned change whose id is already
/// applied would never be added), while two runs on fresh folders still make the same ones.
/// </summary>
public sealed class GeneratedIds(int? seed, string? dataFolder = null)
{
    /// <summary>The data folder's count of seeded runs that drew ids there.</summary>
    public const string SeededRunsFileName = "seeded-runs.txt";

    private readonly Dictionary<string, Random> streams = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private int? earlierRuns;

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
        earlierRuns ??= CountThisRun();
        // A stable mix of the seed, the folder's earlier runs and the purpose (string.GetHashCode changes from run to run).
        var mix = earlierRuns == 0 ? $"{seed}/{purpose}" : string.Create(CultureInfo.InvariantCulture, $"{seed}/{earlierRuns}/{purpose}");
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(mix));
        random = new Random(BitConverter.ToInt32(digest, 0));
        streams[purpose] = random;
        return random;
    }

    /// <summary>The seeded runs that drew ids in the data folder before this one; this run is counted too.</summary>
    private int CountThisRun()
    {
        if (dataFolder == null) return 0;
        var path = Path.Combine(dataFolder, SeededRunsFileName);
        var earlier = File.Exists(path) && int.TryParse(DataFiles.ReadText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        DataFiles.WriteAtomically(path, (earlier + 1).ToString(CultureInfo.InvariantCulture));
        return earlier;
    }
}
