using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Deepclaw.TestSupport;

namespace Deepclaw.Server.Tests;

/// <summary>The built server (Deepclaw.Server.dll beside the tests) in a process of its own, on a free loopback port.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> output = new();

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public HttpClient Http { get; }

    /// <summary>What the server wrote to its standard output and error so far.</summary>
    public string Output => string.Join('\n', output);

    /// <summary>Waits until the server has written <paramref name="text"/> (its log is written apart from its answers).</summary>
    public async Task WaitForOutputAsync(string text)
    {
        for (var waited = 0; !Output.Contains(text, StringComparison.Ordinal); waited++)
        {
            if (waited == 300) throw new TimeoutException($"The server did not write \"{text}\" within 30 seconds: {Output}");
            await Task.Delay(100);
        }
    }

    /// <summary>The processor time the server has used so far (a benchmark's measure of where time goes).</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>What the server says when another program already listens on its address.</summary>
    public const string AddressInUse = "address already in use";

    /// <summary>
    /// Starts the server on a port the system just handed out. Another program on this machine can take that
    /// port before the server binds it; the server then ends saying so, and it is started on another port.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string connection, string signingKey, params string[] settings)
    {
        for (var attempt = 1; ; attempt++)
        {
            var server = Launch(connection, signingKey, FreePort(), settings);
            if (await server.AnswersAsync()) return server;
            var status = server.WaitForExit(TimeSpan.Zero);
            server.Dispose();
            if (attempt == 5 || !server.Output.Contains(AddressInUse, StringComparison.Ordinal))
                throw new InvalidOperationException($"The server process ended at start with {status}: {server.Output}");
        }
    }

    /// <summary>True once the server answers its probe; false when it ended first.</summary>
    private async Task<bool> AnswersAsync()
    {
        for (var waited = 0; waited < 300; waited++)
        {
            if (process.HasExited) return false;
            try
            {
                using var probe = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/v1/probe"));
                if (probe.IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        Dispose();
        throw new TimeoutException("The server process did not answer its probe within 30 seconds.");
    }

    /// <summary>The server's process on <paramref name="port"/>, its output collected, not waited for.</summary>
    public static ServerProcess Launch(string connection, string signingKey, int port, params string[] settings)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Deepclaw.Server.dll"), "serve", $"--Urls=http://127.0.0.1:{port}",
            "--Limits:PlayerPermits=1000000", "--Limits:AddressPermits=1000000", "--Limits:SignInPermits=1000000",
            "--Limits:ProbePermits=1000000", "--Limits:SignUpsPerAddress=1000000", "--Limits:SignUpsPerMinute=1000000", "--Limits:LedgerRowsPerHour=1000000",
        }.Concat(settings))
            start.ArgumentList.Add(argument);
        start.Environment["DEEPCLAW_Database__ConnectionString"] = connection;
        start.Environment["DEEPCLAW_Auth__SigningKey"] = signingKey;
        var process = ProcessLeash.Start(start);
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}"));
        process.OutputDataReceived += (_, line) => server.output.Enqueue(line.Data ?? "");
        process.ErrorDataReceived += (_, line) => server.output.Enqueue(line.Data ?? "");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    /// <summary>The exit status once the process has ended by itself.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) throw new TimeoutException($"The server process did not end within {limit}.");
        // The wait without a limit also waits until the process's output has been read to its end.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Ends the process at once, as a crash or an operator's kill -9 would.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        Http.Dispose();
        process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
