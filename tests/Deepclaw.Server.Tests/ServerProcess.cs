using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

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

    /// <summary>The processor time the server has used so far (a benchmark's measure of where time goes).</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    public static async Task<ServerProcess> StartAsync(string connection, string signingKey)
    {
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Deepclaw.Server.dll"), "serve", $"--Urls=http://127.0.0.1:{port}",
            "--Limits:PlayerPermits=1000000", "--Limits:AddressPermits=1000000", "--Limits:SignInPermits=1000000",
        })
            start.ArgumentList.Add(argument);
        start.Environment["DEEPCLAW_Database__ConnectionString"] = connection;
        start.Environment["DEEPCLAW_Auth__SigningKey"] = signingKey;
        var process = Process.Start(start)!;
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}"));
        process.OutputDataReceived += (_, line) => server.output.Enqueue(line.Data ?? "");
        process.ErrorDataReceived += (_, line) => server.output.Enqueue(line.Data ?? "");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        for (var waited = 0; waited < 300; waited++)
        {
            if (process.HasExited) throw new InvalidOperationException($"The server process ended at start with {process.ExitCode}: {server.Output}");
            try
            {
                using var probe = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/v1/probe"));
                if (probe.IsSuccessStatusCode) return server;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        server.Dispose();
        throw new TimeoutException("The server process did not answer its probe within 30 seconds.");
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
