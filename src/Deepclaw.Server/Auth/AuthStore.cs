using System.Security.Cryptography;
using Npgsql;

namespace Deepclaw.Server.Auth;

/// <summary>Devices and refresh tokens in the database; secrets and tokens only as SHA-256 hashes.</summary>
public sealed class AuthStore(NpgsqlDataSource db, TimeProvider clock)
{
    /// <summary>
    /// The player of a device; the first sign-in of a device id makes a new player, when
    /// <paramref name="admitNew"/> allows one more. The secret is 32 random bytes made by the device, so a
    /// plain SHA-256 of it cannot be searched back (no slow hash is needed). No player when the device is
    /// known and the secret is wrong, or when a new one was not admitted (<c>Refused</c>).
    /// </summary>
    public async Task<(Guid? Player, bool Refused)> SignInAsync(string deviceId, byte[] secret, Func<bool> admitNew, CancellationToken cancel)
    {
        var hash = SHA256.HashData(secret);
        for (var attempt = 0; attempt < 2; attempt++)
        {
            await using (var read = db.CreateCommand("SELECT player_id, secret_hash FROM devices WHERE device_id = $1"))
            {
                read.Parameters.Add(new NpgsqlParameter { Value = deviceId });
                await using var rows = await read.ExecuteReaderAsync(cancel);
                if (await rows.ReadAsync(cancel))
                {
                    var player = rows.GetGuid(0);
                    return (CryptographicOperations.FixedTimeEquals((byte[])rows[1], hash) ? player : null, false);
                }
            }
            if (!admitNew()) return (null, true);
            await using var create = db.CreateCommand("""
                WITH player AS (INSERT INTO players (id) VALUES ($1) RETURNING id)
                INSERT INTO devices (device_id, player_id, secret_hash) SELECT $2, id, $3 FROM player
                ON CONFLICT (device_id) DO NOTHING
                """);
            var id = Guid.CreateVersion7();
            create.Parameters.Add(new NpgsqlParameter { Value = id });
            create.Parameters.Add(new NpgsqlParameter { Value = deviceId });
            create.Parameters.Add(new NpgsqlParameter { Value = hash });
            // Two first sign-ins of one device at once: the one that lost reads the winner's row next round.
            if (await create.ExecuteNonQueryAsync(cancel) == 1) return (id, false);
        }
        return (null, false);
    }

    public async Task<string> IssueAsync(Guid player, Guid family, TimeSpan lifetime, CancellationToken cancel)
    {
        var token = TokenService.NewRefresh(player);
        await using var insert = db.CreateCommand("INSERT INTO refresh_tokens (player_id, token_hash, family, expires) VALUES ($1, $2, $3, $4)");
        insert.Parameters.Add(new NpgsqlParameter { Value = player });
        insert.Parameters.Add(new NpgsqlParameter { Value = TokenService.Hash(token) });
        insert.Parameters.Add(new NpgsqlParameter { Value = family });
        insert.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow() + lifetime });
        await insert.ExecuteNonQueryAsync(cancel);
        return token;
    }

    /// <summary>
    /// Uses a refresh token once and issues its successor in the same family. A token that was used before
    /// comes back only when it was stolen (or the answer was lost): the whole family is revoked.
    /// </summary>
    public async Task<RefreshResult?> RotateAsync(string token, TimeSpan lifetime, CancellationToken cancel)
    {
        if (TokenService.RefreshPlayer(token) is not { } player) return null;
        var hash = TokenService.Hash(token);
        await using var use = db.CreateCommand("""
            WITH used AS (
                UPDATE refresh_tokens SET used = $3
                WHERE player_id = $1 AND token_hash = $2 AND used IS NULL AND revoked IS NULL AND expires > $3
                RETURNING family)
            SELECT (SELECT family FROM used), (SELECT used IS NOT NULL FROM refresh_tokens WHERE player_id = $1 AND token_hash = $2)
            """);
        use.Parameters.Add(new NpgsqlParameter { Value = player });
        use.Parameters.Add(new NpgsqlParameter { Value = hash });
        use.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow() });
        Guid? family;
        bool reused;
        await using (var rows = await use.ExecuteReaderAsync(cancel))
        {
            await rows.ReadAsync(cancel);
            family = rows.IsDBNull(0) ? null : rows.GetGuid(0);
            reused = !rows.IsDBNull(1) && rows.GetBoolean(1);
        }
        if (family is { } live) return new RefreshResult(player, await IssueAsync(player, live, lifetime, cancel));
        if (reused)
        {
            await using var revoke = db.CreateCommand("""
                UPDATE refresh_tokens SET revoked = $3
                WHERE player_id = $1 AND family = (SELECT family FROM refresh_tokens WHERE player_id = $1 AND token_hash = $2) AND revoked IS NULL
                """);
            revoke.Parameters.Add(new NpgsqlParameter { Value = player });
            revoke.Parameters.Add(new NpgsqlParameter { Value = hash });
            revoke.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow() });
            await revoke.ExecuteNonQueryAsync(cancel);
        }
        return null;
    }
}
