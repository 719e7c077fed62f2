/*
 * Runs the operator account command inside the test process, with a string in place of standard
 * input, and checks its exit code, its output and what it leaves in the database. Sign-in, locking
 * and roles are checked through an OperatorStore on the same database, so a change made by the
 * command must show in a store that was opened before it. The store takes its time from the
 * fixture's clock, which a test moves to end a lock. The tests share one database, so those that
 * make accounts use random names.
 */
using Deepclaw.Server.Operators;
using Npgsql;

namespace Deepclaw.Server.Tests;

/// <summary>operator add: the password from standard input only, a hashed password, one account per name, a known role.</summary>
public sealed class OperatorAccountTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Runs whatever subcommand the words name, also password and remove. With atTerminal false the
    /// password is taken from the input text.
    /// </summary>
    private async Task<(int Code, string Output)> AddAsync(string[] words, string input)
    {
        using var output = new StringWriter();
        var code = await OperatorAccountCommand.RunAsync(words, TestServer.DefaultSettings(fixture.Connection, fixture.SigningKey), new StringReader(input), atTerminal: false, output);
        return (code, output.ToString());
    }

    /// <summary>
    /// Each row holds the words, the input, the expected exit code and a part of the message. Code
    /// 2 is for words or a password that cannot be accepted, 1 for a well-formed command whose
    /// operator does not exist. Empty input counts as a password that is too short.
    /// </summary>
    public static TheoryData<string[], string, int, string> Refused => new()
    {
        { ["add", "someone", "--role", "owner"], "a long enough password\n", 2, "usage: operator add NAME --role viewer|support|admin | operator password NAME | operator remove NAME" },
        { ["add", "someone", "--password", "admin"], "a long enough password\n", 2, "usage:" },
        { ["add", "some one", "--role", "admin"], "a long enough password\n", 2, "no spaces" },
        { ["add", "someone", "--role", "admin"], "short\n", 2, "at least 10 characters" },
        { ["add", "someone", "--role", "admin"], "", 2, "at least 10 characters" },
        { ["rename", "someone"], "", 2, "usage:" },
        { ["password", "someone"], "a long enough password\n", 1, "There is no operator someone." },
        { ["remove", "someone"], "", 1, "There is no operator someone." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task An_account_without_a_known_role_a_name_or_a_long_enough_password_is_not_made(string[] words, string input, int code, string message)
    {
        var (status, output) = await AddAsync(words, input);
        Assert.Equal(code, status);
        Assert.Contains(message, output, StringComparison.Ordinal);
        // No test in this class may create an operator called someone, or this count fails for
        // every row. PostgreSQL's count is a bigint, hence 0L.
        await using var count = fixture.Db.CreateCommand("SELECT count(*) FROM operators WHERE name = 'someone'");
        Assert.Equal(0L, await count.ExecuteScalarAsync());
    }

    [Fact]
    public async Task An_account_keeps_only_a_hash_of_its_password_signs_in_with_it_and_its_name_is_taken_once()
    {
        var name = "op" + Guid.NewGuid().ToString("N")[..8];
        Assert.Equal(0, (await AddAsync(["add", name, "--role", "support"], "the right password\n")).Code);
        // The second add differs in both role and password, so if it overwrote the account, the
        // checks of the role and of the sign-ins below would show it.
        var (again, output) = await AddAsync(["add", name, "--role", "admin"], "another password\n");
        Assert.Equal(1, again);
        Assert.Contains($"There is an operator {name} already.", output, StringComparison.Ordinal);

        await using var read = fixture.Db.CreateCommand("SELECT role, password_hash FROM operators WHERE name = $1");
        read.Parameters.Add(new NpgsqlParameter { Value = name });
        await using (var rows = await read.ExecuteReaderAsync())
        {
            Assert.True(await rows.ReadAsync());
            Assert.Equal("support", rows.GetString(0));
            Assert.DoesNotContain("right password", rows.GetString(1), StringComparison.Ordinal);
        }
        var store = new OperatorStore(fixture.Db, fixture.Clock);
        Assert.Equal(OperatorRole.Support, (await store.SignInAsync(name, "the right password", CancellationToken.None)).Role);
        // The password of the refused add must not work either; a null role means the sign-in
        // failed.
        Assert.Null((await store.SignInAsync(name, "another password", CancellationToken.None)).Role);
    }

    [Fact]
    public async Task A_lock_ends_after_its_time_and_a_right_password_clears_the_count_of_wrong_ones()
    {
        var name = "op" + Guid.NewGuid().ToString("N")[..8];
        var store = new OperatorStore(fixture.Db, fixture.Clock);
        Assert.True(await store.AddAsync(name, OperatorRole.Viewer, "the right password", CancellationToken.None));
        // Starting at 1 stops one failure short of the lock, so none of these may report Locked.
        for (var wrong = 1; wrong < OperatorStore.FailuresBeforeLockout; wrong++) Assert.False((await store.SignInAsync(name, "wrong", CancellationToken.None)).Locked);
        Assert.NotNull((await store.SignInAsync(name, "the right password", CancellationToken.None)).Role);
        // Shows that the right password cleared the count: had the earlier failures been kept, the
        // first wrong password here would reach FailuresBeforeLockout and lock the account.
        for (var wrong = 1; wrong < OperatorStore.FailuresBeforeLockout; wrong++) Assert.False((await store.SignInAsync(name, "wrong", CancellationToken.None)).Locked);
        Assert.True((await store.SignInAsync(name, "wrong", CancellationToken.None)).Locked);
        // While the lock lasts, even the right password is answered with Locked.
        Assert.True((await store.SignInAsync(name, "the right password", CancellationToken.None)).Locked);

        // The clock moves by exactly the length of the lock, so the lock must be over at that very
        // moment and not only after it.
        fixture.Clock.Advance(OperatorStore.Lockout);
        Assert.Equal(OperatorRole.Viewer, (await store.SignInAsync(name, "the right password", CancellationToken.None)).Role);
    }

    [Fact]
    public async Task A_new_password_replaces_the_old_and_lifts_a_lock_and_a_removed_account_signs_in_no_more()
    {
        var name = "op" + Guid.NewGuid().ToString("N")[..8];
        var store = new OperatorStore(fixture.Db, fixture.Clock);
        Assert.True(await store.AddAsync(name, OperatorRole.Admin, "the first password", CancellationToken.None));
        // Starting at 0 gives the full number of failures, so unlike the loops in the test above
        // this one ends in a lock.
        for (var wrong = 0; wrong < OperatorStore.FailuresBeforeLockout; wrong++) await store.SignInAsync(name, "wrong", CancellationToken.None);
        Assert.True((await store.SignInAsync(name, "the first password", CancellationToken.None)).Locked);

        // The clock is not moved in this test, so the sign-in with the second password can only
        // succeed if the command itself lifted the lock.
        var (changed, said) = await AddAsync(["password", name], "the second password\n");
        Assert.Equal(0, changed);
        Assert.Contains("new password", said, StringComparison.Ordinal);
        // The old password now counts as one wrong attempt, which is too few to lock the account
        // before the next line.
        Assert.Null((await store.SignInAsync(name, "the first password", CancellationToken.None)).Role);
        Assert.Equal(OperatorRole.Admin, (await store.SignInAsync(name, "the second password", CancellationToken.None)).Role);

        Assert.Equal(0, (await AddAsync(["remove", name], "")).Code);
        Assert.Null((await store.SignInAsync(name, "the second password", CancellationToken.None)).Role);
        Assert.Null(await store.RoleAsync(name, CancellationToken.None));
    }
}
