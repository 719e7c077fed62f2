using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Deepclaw.Server.Runs;

/// <summary>
/// The seeds the server issues for runs: an HMAC of the player and the seed's number under a key of the
/// server's own, so nobody else can make one, each player's differ, and only the number needs keeping.
/// </summary>
public sealed class RunSeeds(byte[] key)
{
    /// <summary>Seeds a device asks for at once at most: enough for the runs of an outage.</summary>
    public const int Ahead = 5;

    public ulong SeedOf(Guid player, long number)
    {
        Span<byte> message = stackalloc byte[24];
        player.TryWriteBytes(message);
        BinaryPrimitives.WriteInt64LittleEndian(message[16..], number);
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, message, mac);
        return BinaryPrimitives.ReadUInt64LittleEndian(mac);
    }
}
