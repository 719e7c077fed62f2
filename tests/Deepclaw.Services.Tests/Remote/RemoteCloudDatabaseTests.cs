/*
 * Drives a RemoteClient against a FakeGameServer and compares what the caller gets with what the
 * server ends up holding. xUnit builds a new instance for each test case, so each has its own
 * folder, server and signed-in client. A test typically stores a document with server.Put, arms a
 * hook or fault on the server, and runs the operation through client.Main, where Wait gives the
 * result and Failure the exception. It then checks the stored document, its version or the
 * server's record of requests. Faults have to be armed before the operation they are meant to hit.
 */
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Remote;
using Deepclaw.Services.Tests.Cloud;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Tests.Remote;

public sealed class RemoteCloudDatabaseTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FakeGameServer server = new();
    private readonly RemoteClient client;

    public RemoteCloudDatabaseTests()
    {
        client = new RemoteClient(server, folder.Path);
        // Signing in here keeps the faults a test arms later away from the sign-in request. That
        // request still lands in the server's records, which is why the test of moves filters out
        // /v1/auth/device.
        client.SignIn();
    }

    public void Dispose()
    {
        // The client works in the folder, so it is closed before the folder is deleted. TempFolder
        // swallows an IOException, so a file still held open could leave the folder behind without
        // a failing test.
        client.Dispose();
        folder.Dispose();
    }

    private string PlayerPath => client.PlayerDocument.Path;

    /// <summary>
    /// Each conflict adds 100 to n after the body has read it, so a run that worked on the old
    /// value must not be committed. With 4 conflicts the fifth run reads 410 and commits 411, so at
    /// least five runs have to be allowed.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(4, 5)]
    public void A_conflict_runs_the_body_again_against_the_document_as_it_is_now(int conflicts, int runs)
    {
        server.Put(PlayerPath, new JObject { ["n"] = 10 });
        var left = conflicts;
        server.BeforeCommit = s =>
        {
            // The count drops at each commit, so the hook moves the document exactly as many times
            // as the case asks and then lets the commit through.
            if (left-- > 0) s.Put(PlayerPath, new JObject { ["n"] = s.Document(PlayerPath)!.Value<long>("n") + 100 });
        };
        var bodyRuns = 0;

        var result = client.Main.Wait(client.Increment(client.PlayerDocument, () => bodyRuns++));

        Assert.Equal(runs, bodyRuns);
        Assert.Equal(10 + (100 * conflicts) + 1, result);
        // The value handed back must be that of the run that was committed, not one computed by an
        // earlier, discarded run.
        Assert.Equal(result, server.Document(PlayerPath)!.Value<long>("n"));
    }

    [Fact]
    public void A_transaction_that_keeps_conflicting_gives_up_after_five_runs_and_writes_nothing_of_its_own()
    {
        server.Put(PlayerPath, new JObject { ["n"] = 0 });
        // From the second run on, the hook stores the same 1000 the body has just read, and the
        // commit must still conflict: what counts is that the document was written, not that its
        // value differs. An increment that slipped through would leave 1001.
        server.BeforeCommit = s => s.Put(PlayerPath, new JObject { ["n"] = 1000 });
        var bodyRuns = 0;

        var error = client.Main.Failure(client.Increment(client.PlayerDocument, () => bodyRuns++));

        Assert.IsType<TransactionConflictException>(error);
        Assert.Equal(RemoteCloudDatabase.MaxTransactionAttempts, bodyRuns);
        Assert.Equal(1000, server.Document(PlayerPath)!.Value<long>("n"));
    }

    [Theory]
    [InlineData("transaction")]
    [InlineData("set")]
    public void A_change_a_rule_refuses_fails_the_write_names_the_rule_and_writes_nothing(string write)
    {
        server.Put(PlayerPath, new JObject { ["n"] = 1, ["Coins"] = 5 });
        // The rule looks at the document as the write would leave it and returns the name of the
        // refusal, or null to let it pass. Both cases would bring n to 2: the set writes it
        // outright, the increment makes 1 + 1.
        server.Rule = (_, after) => after.Value<long>("n") > 1 ? "bank-too-large" : null;

        var error = client.Main.Failure(write == "set" ? client.PlayerDocument.SetAsync([new("n", 2L)]) : client.Increment(client.PlayerDocument));

        var refused = Assert.IsType<RuleRefusedException>(error);
        Assert.Equal("bank-too-large", refused.Rule);
        Assert.Equal("refused", refused.Reason);
        // Besides the exception, the client's reports must carry the rule's name in quotes.
        Assert.Contains(client.Reports, r => r.Contains("\"bank-too-large\"", StringComparison.Ordinal));
        Assert.Equal(1, server.Document(PlayerPath)!.Value<long>("n"));
    }

    /// <summary>
    /// The game read {n: 1, m: 1}; another device then sets one field before the game merges n = 2 on its copy.
    /// A change to m leaves what the merge writes as the copy had it: the merge goes in on the new version and
    /// keeps m. A change to n would be undone: the merge fails as a conflict and the other device's n stays.
    /// </summary>
    [Theory]
    [InlineData("m", 2L, 5L, 2)]
    [InlineData("n", 5L, 1L, 1)]
    public void A_merge_on_a_copy_another_device_moved_goes_in_only_when_it_undoes_nothing(string otherField, long n, long m, int merges)
    {
        server.Put(PlayerPath, new JObject { ["n"] = 1, ["m"] = 1 });
        // This read gives the client its copy. The other device's change then goes straight into
        // the server, so the client learns of it only when its merge is turned down.
        client.Main.Wait(client.PlayerDocument.GetSnapshotAsync());
        var other = server.Document(PlayerPath)!;
        other[otherField] = 5;
        server.Put(PlayerPath, other);

        var merge = client.PlayerDocument.SetAsync([new("n", 2L)]);

        if (otherField == "n") Assert.IsType<TransactionConflictException>(client.Main.Failure(merge));
        else client.Main.Wait(merge);
        Assert.Equal((n, m), (server.Document(PlayerPath)!.Value<long>("n"), server.Document(PlayerPath)!.Value<long>("m")));
        // With m changed, the first PATCH is turned down on the old version and a second goes in
        // on the new one, leaving n = 2 and m = 5. With n changed, the client stops after the
        // first PATCH, leaving n = 5 and m = 1.
        Assert.Equal(merges, server.Count("PATCH", "/v1/documents/" + PlayerPath));
    }

    /// <summary>
    /// The increment makes the one GET, and each later merge builds on the version the write before
    /// it stored. Were the copy left stale after a write, a merge would be turned down first and
    /// the counts of PATCH or GET would rise.
    /// </summary>
    [Fact]
    public void A_merge_after_the_games_own_writes_is_made_on_what_they_stored()
    {
        server.Put(PlayerPath, new JObject { ["n"] = 1 });
        client.Main.Wait(client.Increment(client.PlayerDocument));
        client.Main.Wait(client.PlayerDocument.SetAsync([new("m", 1L)]));
        client.Main.Wait(client.PlayerDocument.SetAsync([new("m", 2L)]));

        Assert.Equal(new JObject { ["n"] = 2, ["m"] = 2 }, server.Document(PlayerPath));
        Assert.Equal(2, server.Count("PATCH", "/v1/documents/" + PlayerPath));
        Assert.Equal(1, server.Count("GET", "/v1/documents/" + PlayerPath));
    }

    /// <summary>
    /// The second value is the request id the caller supplies. With null the client has to make one
    /// itself and keep it for the resend.
    /// </summary>
    public static TheoryData<string, string?> LostAnswers => new()
    {
        { "transaction with the game's own id", "journal-entry-7" },
        { "transaction with a fresh id", null },
        { "set", null },
    };

    [Theory]
    [MemberData(nameof(LostAnswers))]
    public void A_write_whose_answer_was_lost_is_sent_again_with_the_same_request_id_and_applied_once(string write, string? requestId)
    {
        server.Put(PlayerPath, new JObject { ["n"] = 41 });
        // The server applies the write and drops only the answer, so to the client it looks the
        // same as a write that never arrived.
        server.LoseNextWriteAnswers = 1;

        client.Main.Wait(write == "set" ? client.PlayerDocument.SetAsync([new("n", 42L)]) : client.Increment(client.PlayerDocument, requestId: requestId));

        Assert.Equal(42, server.Document(PlayerPath)!.Value<long>("n"));
        // Requests without an id are left out, so the two that remain are the write and its
        // resend.
        var ids = server.Seen.Where(s => s.RequestId != null).Select(s => s.RequestId).ToList();
        Assert.Equal(2, ids.Count);
        Assert.Single(ids.Distinct());
        if (requestId != null) Assert.Equal(requestId, ids[0]);
        // Put made version 1 and the write version 2; applying the resend as well would give 3.
        // The version is needed for the set, where storing 42 twice would look the same as storing
        // it once.
        Assert.Equal(2, server.Version(PlayerPath));
    }

    [Theory]
    [InlineData("faults its task")]
    [InlineData("throws before its task")]
    [InlineData("is cancelled")]
    public void A_body_that_fails_ends_the_transaction_with_its_failure_and_commits_nothing(string how)
    {
        server.Put(PlayerPath, new JObject { ["n"] = 1 });
        var boom = new InvalidOperationException("boom");
        var doc = client.PlayerDocument;

        // Each body queues a change before it fails, so there is something to commit, and a commit
        // made by mistake would show as n = 2.
        Task transaction = how switch
        {
            // A body without a result takes the other overload.
            "faults its task" => client.Database.RunTransactionAsync(t =>
            {
                t.Update(doc, [new("n", 2L)]);
                return Task.FromException(boom);
            }),
            "throws before its task" => client.Database.RunTransactionAsync<long>(t =>
            {
                t.Update(doc, [new("n", 2L)]);
                throw boom;
            }),
            _ => client.Database.RunTransactionAsync<long>(t =>
            {
                t.Update(doc, [new("n", 2L)]);
                // Task.FromCanceled accepts only a token that is already cancelled and throws for
                // any other.
                return Task.FromCanceled<long>(new CancellationToken(canceled: true));
            }),
        };
        var error = client.Main.Failure(transaction);

        // The body's own exception object must come out, not a wrapper or a copy, so that callers
        // can catch what their body threw.
        if (how == "is cancelled") Assert.IsType<TaskCanceledException>(error);
        else Assert.Same(boom, error);
        Assert.Equal(0, server.Count("POST", "/v1/transactions"));
        Assert.Equal(1, server.Document(PlayerPath)!.Value<long>("n"));
    }

    [Fact]
    public void A_transaction_that_changes_nothing_gives_its_result_without_a_commit()
    {
        server.Put(PlayerPath, new JObject { ["n"] = 7 });

        // The body only reads, so there is no change to send and its value is handed straight
        // back.
        var n = client.Main.Wait(client.Database.RunTransactionAsync(async t => (await t.GetSnapshotAsync(client.PlayerDocument)).GetValue<long>("n")));

        Assert.Equal(7, n);
        Assert.Equal(0, server.Count("POST", "/v1/transactions"));
    }

    [Fact]
    public void A_transaction_handle_takes_no_change_once_its_body_has_finished()
    {
        var doc = client.PlayerDocument;
        ICloudTransaction? kept = null;

        client.Main.Wait(client.Database.RunTransactionAsync(async t =>
        {
            // The handle is carried out of the body on purpose. Once the body has finished, a
            // change queued on it could no longer join the commit, so Update must throw instead of
            // losing it silently.
            kept = t;
            await t.GetSnapshotAsync(doc);
            t.Update(doc, [new("n", 1L)]);
        }));

        Assert.Throws<InvalidOperationException>(() => kept!.Update(doc, [new("n", 2L)]));
        Assert.Equal(1, server.Document(PlayerPath)!.Value<long>("n"));
    }

    [Fact]
    public void A_document_with_a_field_the_game_cannot_hold_fails_to_read_instead_of_reading_as_missing()
    {
        // A nested object is a kind of value the game cannot hold. Reading the document as missing
        // would hide that it exists, along with its readable n, so the read fails and names the
        // field.
        server.Put(PlayerPath, new JObject { ["n"] = 1, ["nested"] = new JObject { ["x"] = 1 } });

        var error = client.Main.Failure(client.PlayerDocument.GetSnapshotAsync());

        Assert.IsType<CloudException>(error);
        Assert.Contains("\"nested\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_commit_whose_answers_all_got_lost_is_of_unknown_outcome_so_the_game_reads_its_copy_again()
    {
        server.Put(PlayerPath, new JObject { ["n"] = 41 });
        // One first send plus MaxRetries resends: each attempt loses its answer, and the client
        // runs out of attempts without learning the outcome.
        server.LoseNextWriteAnswers = RemoteClient.QuickOptions.MaxRetries + 1;

        var error = client.Main.Failure(client.Increment(client.PlayerDocument, requestId: "change-9"));

        Assert.IsType<CommitOutcomeUnknownException>(error);
        // The commit did go in, as 41 became 42, although the call failed. That is why the error
        // says the outcome is unknown and not that the write failed.
        Assert.Equal(42, server.Document(PlayerPath)!.Value<long>("n"));
    }

    [Fact]
    public void Each_write_carries_its_move_and_evidence_and_every_attempt_names_it_again()
    {
        server.Put(PlayerPath, new JObject { ["n"] = 0 });
        var left = 1;
        // One forced conflict makes the increment commit twice, which shows whether the rerun
        // still carries the move.
        server.BeforeCommit = s =>
        {
            if (left-- > 0) s.Put(PlayerPath, new JObject { ["n"] = 5 });
        };
        var bank = new ChangeMove(ChangeMove.Bank).With("launch", "launch-1").With("recording", "AAEC");

        client.Main.Wait(client.Increment(client.PlayerDocument, move: bank));
        client.Main.Wait(client.PlayerDocument.SetAsync([new("n", 1L)], new ChangeMove(ChangeMove.WriteBack)));

        var expected = new JObject { ["name"] = "bank", ["launch"] = "launch-1", ["recording"] = "AAEC" };
        // Both POSTs, the refused run and its rerun, must carry the whole bank move, and the later
        // PATCH only its own. Moves are compared as JSON text, so the order of their properties
        // counts too: the name first, then the values in the order With added them.
        Assert.Equal(
            [("POST", "/v1/transactions", expected.ToString()), ("POST", "/v1/transactions", expected.ToString()), ("PATCH", "/v1/documents/GameData/" + client.PlayerDocument.Id, new JObject { ["name"] = "write-back" }.ToString())],
            server.Moves.Where(m => m.Path != "/v1/auth/device").Select(m => (m.Method, m.Path, m.Move?.ToString())));
    }

    /// <summary>
    /// A resend after a lost answer repeats its id, because it is the same commit. A rerun is a new
    /// commit computed from a newer document, so it gets the run's number appended: change-1, then
    /// change-1-2.
    /// </summary>
    [Fact]
    public void A_rerun_after_a_conflict_commits_under_its_own_attempt_id()
    {
        server.Put(PlayerPath, new JObject { ["n"] = 0 });
        var left = 1;
        server.BeforeCommit = s =>
        {
            if (left-- > 0) s.Put(PlayerPath, new JObject { ["n"] = 5 });
        };

        client.Main.Wait(client.Increment(client.PlayerDocument, requestId: "change-1"));

        Assert.Equal(["change-1", "change-1-2"], server.Seen.Where(s => s.Path == "/v1/transactions").Select(s => s.RequestId!));
    }

    [Fact]
    public void A_transaction_while_the_network_is_down_fails_as_unreachable_and_one_after_the_circuit_closes_goes_through()
    {
        server.Put(PlayerPath, new JObject { ["n"] = 1 });
        client.Outside.NetworkDown = true;

        Assert.IsType<ServerUnreachableException>(client.Main.Failure(client.Increment(client.PlayerDocument)));

        client.Outside.NetworkDown = false;
        // The network is back, but the failures of the call before have opened the circuit, so
        // this call is refused without reaching the server.
        Assert.Contains("kept failing", client.Main.Failure(client.Increment(client.PlayerDocument)).Message, StringComparison.Ordinal);
        // The circuit reads this clock, so stepping it just past the break lets calls through
        // again without a real wait.
        client.CircuitClock.Now += RemoteClient.QuickOptions.BreakDuration + TimeSpan.FromMilliseconds(1);
        Assert.Equal(2, client.Main.Wait(client.Increment(client.PlayerDocument)));
        // Only the last increment reached the server; the two that failed left n at 1, which is
        // why it returns 2.
        Assert.Equal(1, server.Count("POST", "/v1/transactions"));
    }

    [Fact]
    public void Fields_keep_their_kinds_and_order_through_the_server()
    {
        // Values that JSON handling easily changes: 2.0 can come back as a whole number,
        // long.MaxValue loses digits if it passes through a double, and Json.NET by default turns
        // text that looks like a date into a date.
        var written = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["whole"] = 3L,
            ["fraction"] = 2.0,
            ["big"] = long.MaxValue,
            ["date-like"] = "2026-12-24T03:30:00",
            ["flag"] = true,
            ["nothing"] = null,
            ["list"] = new List<object?> { 1L, 0.5, "x" },
        };

        client.Main.Wait(client.PlayerDocument.SetAsync(written));
        var read = client.Main.Wait(client.PlayerDocument.GetSnapshotAsync()).ToDictionary();

        Assert.Equal(written.Keys, read.Keys);
        foreach (var (key, value) in written)
        {
            // For the null field both sides are null here; it is the comparison of keys above that
            // proves the field was kept.
            Assert.Equal(value?.GetType(), read[key]?.GetType());
            Assert.Equal(value, read[key]);
        }
    }

    [Fact]
    public void A_missing_document_reads_as_not_existing_and_a_transaction_on_it_commits_against_version_zero()
    {
        var snapshot = client.Main.Wait(client.PlayerDocument.GetSnapshotAsync());
        Assert.False(snapshot.Exists);

        // The increment takes the missing n as 0, so it returns 1, and the first stored document
        // gets version 1.
        Assert.Equal(1, client.Main.Wait(client.Increment(client.PlayerDocument)));
        Assert.Equal(1, server.Version(PlayerPath));
    }

    [Fact]
    public void Every_completion_and_every_body_run_is_on_the_main_thread()
    {
        server.Put(PlayerPath, new JObject { ["n"] = 0 });
        var bodyThreads = new List<int>();

        Assert.Equal(client.Main.ThreadId, client.Main.CompletionThreadOf(() => client.PlayerDocument.GetSnapshotAsync()));
        Assert.Equal(client.Main.ThreadId, client.Main.CompletionThreadOf(() => client.PlayerDocument.SetAsync([new("m", 1)])));
        // The body notes its thread from inside, since the thread of the completion alone would
        // not tell where the body ran.
        Assert.Equal(client.Main.ThreadId, client.Main.CompletionThreadOf(() => client.Increment(client.PlayerDocument, () => bodyThreads.Add(Environment.CurrentManagedThreadId))));
        Assert.All(bodyThreads, id => Assert.Equal(client.Main.ThreadId, id));
    }

    [Fact]
    public void Another_players_document_is_refused_by_the_server()
    {
        var error = client.Main.Failure(client.Database.Document("GameData/someone-else").GetSnapshotAsync());

        // IsType demands exactly this type, so a refusal by status is not reported as one of the
        // more specific errors, such as RuleRefusedException.
        Assert.IsType<CloudException>(error);
        Assert.Contains("403", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_configuration_cannot_be_imported_into_the_game_and_the_database_cannot_be_switched_off_from_it()
    {
        Assert.Contains("import-config", Assert.Throws<RemoteConfigException>(() => client.Database.ImportRemoteConfig("x.json")).Message, StringComparison.Ordinal);
        Assert.False(client.Database.CanSwitchDatabase);
    }

    [Fact]
    public void An_operators_read_of_a_document_is_the_servers_document_now()
    {
        Assert.Null(client.Database.ReadDocument(PlayerPath));
        server.Put(PlayerPath, new JObject { ["Coins"] = 12 });

        // The earlier read found nothing; this one must ask the server again instead of repeating
        // that answer.
        Assert.Equal(12L, client.Database.ReadDocument(PlayerPath)!["Coins"]);
        server.Gone = true;
        // Null stands both for a missing document and for a read that failed, and the value read
        // before is not used in its place. Only the report tells the two apart.
        Assert.Null(client.Database.ReadDocument(PlayerPath));
        Assert.Contains(client.Reports, r => r.Contains("could not be read", StringComparison.Ordinal));
    }
}
