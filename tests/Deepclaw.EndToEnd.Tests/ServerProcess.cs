using System.Diagnostics;
using System.Net;
using System.Text;
using Deepclaw.TestSupport;

namespace Deepclaw.EndToEnd.Tests;

/// <summary>The game server's executable serving one database on a loopback port; it can be killed and started again on the same port.</summary>
public sealed class ServerProcess : IDisposable
{
    /// <summary>What the server says when another program already listens on its address.</summary>
    private const string AddressInUse = "address already in use";

    private readonly string connection;
    private readonly string signingKey;
    private readonly IReadOnlyDictionary<string, string> settings;
    private readonly StringBuilder output = new();
    private Process? process;
    private bool started;

    public ServerProcess(string connection, string signingKey, IReadOnlyDictionary<string, string>? settings = null)
    {
        this.connection = connection;
        this.signingKey = signingKey;
        this.settings = settings ?? new Dictionary<string, string>();
        Port = LoopbackPort.Free();
    }

    public int Port { get; private set; }

    public string Url => $"http://127.0.0.1:{Port}";

    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>
    /// Starts the server and waits until it answers. Another program on this machine can take a port the
    /// system handed out before the server binds it: a first start then moves to another port; a restart
    /// keeps its address, which the game already holds.
    /// </summary>
    public void Start()
    {
        for (var attempt = 1; ; attempt++)
        {
            Launch();
            if (WaitUntilAnswering()) return;
            process!.WaitForExit();
            var taken = Output.Contains(AddressInUse, StringComparison.Ordinal);
            if (!taken || started || attempt == 5) throw new InvalidOperationException("The game server ended at start:\n" + Output);
            process.Dispose();
            lock (output) output.Clear();
            Port = LoopbackPort.Free();
        }
    }

    private void Launch()
    {
        var root = Server.Tests.PostgresCluster.RepositoryRoot();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Deepclaw.Server.dll"), "serve", "--Urls=" + Url }) start.ArgumentList.Add(argument);
        start.Environment["DEEPCLAW_Database__ConnectionString"] = connection;
        start.Environment["DEEPCLAW_Auth__SigningKey"] = signingKey;
        // Limits far above what a test does: the tests are about the game, not the server's rate limits.
        start.Environment["DEEPCLAW_Limits__PlayerPermits"] = "100000";
        start.Environment["DEEPCLAW_Limits__AddressPermits"] = "100000";
        start.Environment["DEEPCLAW_Limits__SignInPermits"] = "100000";
        start.Environment["DEEPCLAW_Limits__ProbePermits"] = "100000";
        start.Environment["DEEPCLAW_Limits__SignUpsPerAddress"] = "100000";
        start.Environment["DEEPCLAW_Limits__SignUpsPerMinute"] = "100000";
        start.Environment["DEEPCLAW_Limits__LedgerRowsPerHour"] = "1000000";
        foreach (var (key, value) in settings) start.Environment["DEEPCLAW_" + key.Replace(":", "__", StringComparison.Ordinal)] = value;
        process = ProcessLeash.Start(start);
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Ends the server at once, as a crash would.</summary>
    public void Kill()
    {
        if (process is not { HasExited: false }) return;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process?.Dispose();
    }

    /// <summary>True once the server answers its probe; false when it ended first.</summary>
    private bool WaitUntilAnswering()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (process!.HasExited) return false;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Head, Url + "/v1/probe");
                if (http.Send(request).StatusCode == HttpStatusCode.OK)
                {
                    started = true;
                    return true;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("The game server did not answer within a minute:\n" + Output);
    }

    private void Keep(string? line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
    }
}
