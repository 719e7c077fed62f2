using System.Diagnostics;
using Deepclaw.Engine.Platform;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;
using Deepclaw.TestSupport;

namespace Deepclaw.Services.CloudChild;

/// <summary>
/// "commit FOLDER": commits numbered transactions on one document for ever, printing "ack N" once commit N
/// is reported done. "hold FOLDER": opens the folder, prints "ready" and keeps it until standard input closes.
/// A folder that is in use prints "in use: MESSAGE" and exits with 3. "leash PROGRAM ARGS...": starts the
/// program on the tests' process leash, prints its process id and, once standard input closes, ends without
/// stopping it, as a test host does whose test left its server behind.
/// </summary>
public static class Program
{
    public const string CounterPath = "Kill/counter";

    public static int Main(string[] args)
    {
        if (args is ["leash", var program, .. var arguments])
        {
            Console.WriteLine(ProcessLeash.Start(new ProcessStartInfo(program, arguments) { UseShellExecute = false }).Id);
            Console.In.ReadToEnd();
            return 0;
        }
        if (args.Length != 2 || args[0] is not ("commit" or "hold"))
        {
            Console.Error.WriteLine("usage: commit FOLDER | hold FOLDER | leash PROGRAM ARGS...");
            return 2;
        }
        var mainThread = new MainThreadDispatcher();
        EmbeddedCloudDatabase database;
        try
        {
            database = EmbeddedCloudDatabase.Open(args[1], mainThread, new CloudFaults(), Console.Error.WriteLine);
        }
        catch (DataFolderInUseException e)
        {
            Console.WriteLine("in use: " + e.Message);
            return 3;
        }
        using (database)
        {
            if (args[0] == "hold")
            {
                Console.WriteLine("ready");
                Console.In.ReadToEnd();
                return 0;
            }
            var counter = database.Document(CounterPath);
            if (!Wait(counter.GetSnapshotAsync(), mainThread).Exists) Wait(counter.SetAsync(WholeDocument(0)), mainThread);
            while (true)
            {
                var n = Wait(database.RunTransactionAsync(async transaction =>
                {
                    var next = (await transaction.GetSnapshotAsync(counter)).GetValue<long>("n") + 1;
                    transaction.Update(counter, WholeDocument(next));
                    return next;
                }), mainThread);
                Console.WriteLine("ack " + n);
                Console.Out.Flush();
            }
        }
    }

    /// <summary>The fields commit N writes; a document whose fields disagree was half written.</summary>
    public static Dictionary<string, object?> WholeDocument(long n) => new()
    {
        ["n"] = n,
        ["twice"] = n * 2,
        ["text"] = "commit " + n,
        ["list"] = new List<object?> { n, n + 1, n + 2 },
    };

    private static T Wait<T>(Task<T> task, MainThreadDispatcher mainThread)
    {
        Wait((Task)task, mainThread);
        return task.Result;
    }

    private static void Wait(Task task, MainThreadDispatcher mainThread)
    {
        while (!task.IsCompleted)
        {
            mainThread.RunPending();
            Thread.Yield();
        }
        task.GetAwaiter().GetResult();
    }
}
