/*
 * Tests transactions of the embedded database: buffered updates, all-or-nothing commits, retries
 * after a conflict, errors and cancellation, and the thread that bodies run on. Each test seeds
 * documents through the main-thread helper, runs a transaction body that reads and updates through
 * its handle, and then reads the stored values back. A body may run more than once, so several
 * tests count attempts. The helper also drives pending work, so tasks are awaited through its Wait
 * and Failure.
 */
using System.Collections.Concurrent;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;

namespace Deepclaw.Services.Tests.Cloud;

public sealed class CloudTransactionTests : IDisposable
{
    private readonly CloudTestFolder folder = new();
    private readonly CloudMainThread main = new();
    private readonly EmbeddedCloudDatabase db;

    public CloudTransactionTests() => db = main.OpenDatabase(folder.Path);

    public void Dispose()
    {
        db.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Reads and writes the counter in one transaction, so a competing commit in between causes a
    /// rerun with a fresh read instead of a lost update. The result is the value this caller
    /// committed.
    /// </summary>
    private Task<long> Increment(DocumentReference counter) => db.RunTransactionAsync(async transaction =>
    {
        var next = (await transaction.GetSnapshotAsync(counter)).GetValue<long>("n") + 1;
        transaction.Update(counter, [new("n", next)]);
        return next;
    });

    [Fact]
    public void An_update_sets_exactly_the_given_fields_at_commit()
    {
        main.Set(db, "T/doc", [new("a", 1), new("b", 2), new("c", 3)]);
        var doc = db.Document("T/doc");

        main.Wait(db.RunTransactionAsync(async transaction =>
        {
            await transaction.GetSnapshotAsync(doc);
            transaction.Update(doc, [new("b", "changed")]);
            // This read goes round the transaction and still sees 2, because an update stays
            // buffered until the body has ended and the commit is made.
            Assert.Equal(2L, main.Get(db, "T/doc").GetValue<long>("b"));
        }));

        // Compares values in field order, so the changed field must also keep its place between a
        // and c.
        Assert.Equal(new object?[] { 1L, "changed", 3L }, main.Get(db, "T/doc").ToDictionary().Values);
    }

    [Fact]
    public void Two_bodies_racing_on_one_document_lose_no_update_and_the_loser_runs_again()
    {
        main.Set(db, "T/counter", [new("n", 0)]);
        var counter = db.Document("T/counter");
        // Holds the slow body between its read and its update. The loop below pumps the dispatcher
        // until that read is done, so the rival increment surely lands after it.
        var release = new TaskCompletionSource();
        var slowAttempts = 0;
        var slowHasRead = false;

        var slow = db.RunTransactionAsync(async transaction =>
        {
            slowAttempts++;
            var n = (await transaction.GetSnapshotAsync(counter)).GetValue<long>("n");
            slowHasRead = true;
            await release.Task;
            transaction.Update(counter, [new("n", n + 1)]);
        });
        while (!slowHasRead) main.Dispatcher.RunPending();
        Assert.Equal(1, main.Wait(Increment(counter)));
        // By now the slow body holds n = 0 while the store has 1, so its commit conflicts. On the
        // second attempt release is already complete: it reads 1 and writes 2.
        release.SetResult();
        main.Wait(slow);

        Assert.Equal(2, slowAttempts);
        Assert.Equal(2L, main.Get(db, "T/counter").GetValue<long>("n"));
    }

    [Fact]
    public void A_body_whose_reads_keep_changing_gives_up_after_five_attempts_and_writes_nothing()
    {
        main.Set(db, "T/doc", [new("plain", 0)]);
        var doc = db.Document("T/doc");
        var attempts = 0;

        var error = main.Failure(db.RunTransactionAsync(async transaction =>
        {
            attempts++;
            await transaction.GetSnapshotAsync(doc);
            // Writes outside the transaction, so the document changes after the read in every
            // attempt and the commit can't succeed.
            await doc.SetAsync([new("plain", attempts)]);
            transaction.Update(doc, [new("fromBody", true)]);
        }));

        Assert.IsType<TransactionConflictException>(error);
        Assert.Contains("5 attempts", error.Message);
        Assert.Equal(EmbeddedCloudDatabase.MaxTransactionAttempts, attempts);
        var stored = main.Get(db, "T/doc");
        // The outside writes stay: attempt five stored 5. The buffered fromBody field never
        // reached the store.
        Assert.Equal(5L, stored.GetValue<long>("plain"));
        Assert.False(stored.ContainsField("fromBody"));
    }

    /// <summary>A body of either kind (with a result or without) that throws before it gives its task, or whose task faults.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_body_that_throws_writes_nothing_and_its_error_ends_the_transaction(bool throwsBeforeItsTask, bool withResult)
    {
        main.Set(db, "T/one", [new("v", 1)]);
        main.Set(db, "T/two", [new("v", 2)]);
        var boom = new InvalidOperationException("boom");
        var attempts = 0;
        // Buffers two updates and then fails, either by throwing directly or through a faulted
        // task. The counter shows that an error from the body is not retried, unlike a conflict.
        Task<int> Body(ICloudTransaction transaction)
        {
            attempts++;
            transaction.Update(db.Document("T/one"), [new("v", 10)]);
            transaction.Update(db.Document("T/two"), [new("v", 20)]);
            if (throwsBeforeItsTask) throw boom;
            return Task.FromException<int>(boom);
        }

        // The cast to Task picks the overload for bodies without a result, so the same body covers
        // both.
        var error = main.Failure(withResult ? db.RunTransactionAsync(Body) : db.RunTransactionAsync(transaction => (Task)Body(transaction)));

        // Requires the very same exception object, so the database may not wrap or copy it.
        Assert.Same(boom, error);
        Assert.Equal(1, attempts);
        Assert.Equal(1L, main.Get(db, "T/one").GetValue<long>("v"));
        Assert.Equal(2L, main.Get(db, "T/two").GetValue<long>("v"));
    }

    [Fact]
    public void A_body_whose_task_is_cancelled_cancels_the_transaction_and_writes_nothing()
    {
        main.Set(db, "T/doc", [new("v", 1)]);

        var transaction = db.RunTransactionAsync<int>(transaction =>
        {
            transaction.Update(db.Document("T/doc"), [new("v", 2)]);
            return Task.FromCanceled<int>(new CancellationToken(canceled: true));
        });

        Assert.IsType<TaskCanceledException>(main.Failure(transaction));
        // The returned task must end as cancelled, not as faulted with a cancellation exception
        // inside.
        Assert.True(transaction.IsCanceled);
        Assert.Equal(1L, main.Get(db, "T/doc").GetValue<long>("v"));
    }

    [Fact]
    public void A_commit_that_cannot_apply_one_update_applies_none()
    {
        main.Set(db, "T/existing", [new("v", 1)]);

        // The update of T/existing is valid by itself and comes first, so finding its old value
        // afterwards proves that the commit was refused as a whole. The failed update does not
        // create T/missing either.
        var error = main.Failure(db.RunTransactionAsync(transaction =>
        {
            transaction.Update(db.Document("T/existing"), [new("v", 2)]);
            transaction.Update(db.Document("T/missing"), [new("v", 3)]);
            return Task.CompletedTask;
        }));

        Assert.IsType<CloudException>(error);
        Assert.Contains("T/missing", error.Message);
        Assert.Equal(1L, main.Get(db, "T/existing").GetValue<long>("v"));
        Assert.False(main.Get(db, "T/missing").Exists);
    }

    [Fact]
    public void Updates_of_several_documents_commit_together_and_later_updates_of_a_field_win()
    {
        main.Set(db, "T/one", [new("v", 1)]);
        main.Set(db, "T/two", [new("v", 2)]);

        var result = main.Wait(db.RunTransactionAsync(transaction =>
        {
            transaction.Update(db.Document("T/one"), [new("v", 10)]);
            transaction.Update(db.Document("T/two"), [new("v", 20), new("w", 0)]);
            // Second update of the same field in one transaction: 10 is buffered first, then 11
            // replaces it, and 11 is what gets stored.
            transaction.Update(db.Document("T/one"), [new("v", 11)]);
            return Task.FromResult("done");
        }));

        Assert.Equal("done", result);
        Assert.Equal(11L, main.Get(db, "T/one").GetValue<long>("v"));
        Assert.Equal(new object?[] { 20L, 0L }, main.Get(db, "T/two").ToDictionary().Values);
    }

    [Fact]
    public void Bodies_and_completions_run_on_the_main_thread_and_the_handle_dies_with_its_body()
    {
        main.Set(db, "T/doc", [new("v", 1)]);
        var doc = db.Document("T/doc");
        var threads = new ConcurrentBag<int>();
        ICloudTransaction? kept = null;

        // Collects three thread ids: one before the await in the body, one after it, and the one
        // on which the completion ran. The count below guards against a body that ran twice or
        // stopped early.
        threads.Add(main.CompletionThreadOf(() => db.RunTransactionAsync(async transaction =>
        {
            kept = transaction;
            threads.Add(Environment.CurrentManagedThreadId);
            await transaction.GetSnapshotAsync(doc);
            threads.Add(Environment.CurrentManagedThreadId);
        })));

        Assert.All(threads, id => Assert.Equal(main.ThreadId, id));
        Assert.Equal(3, threads.Count);
        // The handle was kept past the end of its body, and using it must throw rather than buffer
        // an update that no commit would pick up.
        Assert.Throws<InvalidOperationException>(() => kept!.Update(doc, [new("v", 2)]));
    }

    [Fact]
    public void Many_callers_on_their_own_documents_all_commit_without_losing_an_update()
    {
        const int callers = 8;
        const int each = 25;
        for (var c = 0; c < callers; c++) main.Set(db, "T/c" + c, [new("n", 0)]);

        // Task.Run starts the transactions from pool threads while the test thread waits. With a
        // document per caller there is no rival for it, so all 25 increments must succeed without
        // a conflict exception.
        var all = Task.WhenAll(Enumerable.Range(0, callers).Select(c => Task.Run(async () =>
        {
            for (var i = 0; i < each; i++) await Increment(db.Document("T/c" + c));
        })));
        main.Wait(all);

        for (var c = 0; c < callers; c++) Assert.Equal(each, main.Get(db, "T/c" + c).GetValue<long>("n"));
    }

    [Fact]
    public void Many_callers_on_one_document_lose_no_update_and_only_ever_fail_by_conflict()
    {
        const int callers = 8;
        const int each = 10;
        main.Set(db, "T/shared", [new("n", 0)]);
        var counter = db.Document("T/shared");
        var committed = 0;
        var failures = new ConcurrentBag<Exception>();

        var all = Task.WhenAll(Enumerable.Range(0, callers).Select(_ => Task.Run(async () =>
        {
            for (var i = 0; i < each; i++)
            {
                try
                {
                    await Increment(counter);
                    // Callers resume on different pool threads, so a plain increment could lose
                    // counts.
                    Interlocked.Increment(ref committed);
                }
                catch (TransactionConflictException e)
                {
                    // Catches just the conflict that ends a transaction after its last attempt.
                    // Any other exception faults the caller's task and surfaces in the wait below.
                    failures.Add(e);
                }
            }
        })));
        main.Wait(all);

        // Each of the 80 calls must end as either a commit or a conflict. The stored counter has
        // to equal the commits, so a call reported as failed may not have left its increment
        // behind.
        Assert.Equal(callers * each, committed + failures.Count);
        Assert.True(committed > 0);
        Assert.Equal(committed, main.Get(db, "T/shared").GetValue<long>("n"));
    }
}
