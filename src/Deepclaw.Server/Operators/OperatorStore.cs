using Microsoft.AspNetCore.Identity;
using Npgsql;

namespace Deepclaw.Server.Operators;

/// <summary>
/// Operator accounts. Passwords are kept as ASP.NET Core's password hashes (PBKDF2, salted); after
/// <see cref="FailuresBeforeLockout"/> wrong passwords in a row the account refuses every sign-in, right or
/// wrong, for <see cref="Lockout"/>.
/// </summary>
public sealed class OperatorStore(NpgsqlDataSource db, TimeProvider clock)
{
    public const int FailuresBeforeLockout = 5;
    public const int ShortestPassword = 10;
    public static readonly TimeSpan Lockout = TimeSpan.FromMinutes(15);

    private static readonly PasswordHasher<string> Hasher = new();

    /// <summary>A hash checked when the name is unknown, so a wrong name takes as long as a wrong password.</summary>
    private static readonly string Decoy = Hasher.HashPassword("", "no operator has this password");

    private volatile bool anyKnown;

    /// <summary>False when the name is taken.</summary>
    public async Task<bool> AddAsync(string name, OperatorRole role, string password, CancellationToken cancel)
    {
        await using var insert = db.CreateCommand("INSERT INTO operators (name, role, password_hash) VALUES ($1, $2, $3) ON CONFLICT (name) DO NOTHING");
        insert.Parameters.Add(new NpgsqlParameter { Value = name });
        insert.Parameters.Add(new NpgsqlParameter { Value = OperatorRoles.Name(role) });
        insert.Parameters.Add(new NpgsqlParameter { Value = Hasher.HashPassword(name, password) });
        return await insert.ExecuteNonQueryAsync(cancel) == 1;
    }

    /// <summary>A new password, which also lifts a lock; false when there is no such operator.</summary>
    public async Task<bool> SetPasswordAsync(string name, string password, CancellationToken cancel)
    {
        await using var update = db.CreateCommand("UPDATE operators SET password_hash = $2, failed_sign_ins = 0, locked_until = NULL WHERE name = $1");
        update.Parameters.Add(new NpgsqlParameter { Value = name });
        update.Parameters.Add(new NpgsqlParameter { Value = Hasher.HashPassword(name, password) });
        return await update.ExecuteNonQueryAsync(cancel) == 1;
    }

    /// <summary>Removes the account; its cookie stops working at its next request. False when there is no such operator.</summary>
    public async Task<bool> RemoveAsync(string name, CancellationToken cancel)
    {
        await using var delete = db.CreateCommand("DELETE FROM operators WHERE name = $1");
        delete.Parameters.Add(new NpgsqlParameter { Value = name });
        return await delete.ExecuteNonQueryAsync(cancel) == 1;
    }

    /// <summary>Whether any operator exists: the console is off until one does.</summary>
    public async Task<bool> AnyAsync(CancellationToken cancel)
    {
        if (anyKnown) return true;
        await using var any = db.CreateCommand("SELECT EXISTS (SELECT 1 FROM operators)");
        return anyKnown = (bool)(await any.ExecuteScalarAsync(cancel))!;
    }

    /// <summary>The operator's role now, or null when there is no such operator.</summary>
    public async Task<OperatorRole?> RoleAsync(string name, CancellationToken cancel)
    {
        await using var read = db.CreateCommand("SELECT role FROM operators WHERE name = $1");
        read.Parameters.Add(new NpgsqlParameter { Value = name });
        return OperatorRoles.Parse(await read.ExecuteScalarAsync(cancel) as string);
    }

    public async Task<SignInOutcome> SignInAsync(string name, string password, CancellationToken cancel)
    {
        var now = clock.GetUtcNow();
        string? role = null, hash = null;
        DateTimeOffset? lockedUntil = null;
        await using (var read = db.CreateCommand("SELECT role, password_hash, locked_until FROM operators WHERE name = $1"))
        {
            read.Parameters.Add(new NpgsqlParameter { Value = name });
            await using var rows = await read.ExecuteReaderAsync(cancel);
            if (await rows.ReadAsync(cancel))
                (role, hash, lockedUntil) = (rows.GetString(0), rows.GetString(1), rows.IsDBNull(2) ? null : rows.GetFieldValue<DateTimeOffset>(2));
        }
        if (hash is null)
        {
            Hasher.VerifyHashedPassword(name, Decoy, password);
            return SignInOutcome.Wrong;
        }
        if (lockedUntil > now) return SignInOutcome.LockedOut;
        var verdict = Hasher.VerifyHashedPassword(name, hash, password);
        if (verdict == PasswordVerificationResult.Failed)
        {
            // The count and the lock move in one statement, so sign-ins at once cannot skip the lock.
            await using var fail = db.CreateCommand("""
                UPDATE operators SET failed_sign_ins = CASE WHEN failed_sign_ins + 1 >= $2 THEN 0 ELSE failed_sign_ins + 1 END,
                    locked_until = CASE WHEN failed_sign_ins + 1 >= $2 THEN $3 ELSE locked_until END
                WHERE name = $1 RETURNING locked_until
                """);
            fail.Parameters.Add(new NpgsqlParameter { Value = name });
            fail.Parameters.Add(new NpgsqlParameter { Value = FailuresBeforeLockout });
            fail.Parameters.Add(new NpgsqlParameter { Value = now + Lockout });
            return await fail.ExecuteScalarAsync(cancel) is DateTime until && until > now.UtcDateTime ? SignInOutcome.LockedOut : SignInOutcome.Wrong;
        }
        await using var taken = db.CreateCommand("UPDATE operators SET failed_sign_ins = 0, locked_until = NULL, password_hash = coalesce($2, password_hash) WHERE name = $1");
        taken.Parameters.Add(new NpgsqlParameter { Value = name });
        taken.Parameters.Add(new NpgsqlParameter { Value = verdict == PasswordVerificationResult.SuccessRehashNeeded ? Hasher.HashPassword(name, password) : DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        await taken.ExecuteNonQueryAsync(cancel);
        return new SignInOutcome(OperatorRoles.Parse(role), false);
    }
}
