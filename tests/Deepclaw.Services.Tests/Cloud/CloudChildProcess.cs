using System.Diagnostics;

namespace Deepclaw.Services.Tests.Cloud;

/// <summary>The cloud store's second process (Deepclaw.Services.CloudChild), run beside the tests.</summary>
public sealed class CloudChildProcess : IDisposable
{
    private readonly Process process;

    private CloudChildProcess(Process process) => this.process = process;

    public string LastLine { get; private set; } = "";

    public static CloudChildProcess Start(string mode, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Deepclaw.Services.CloudChild.dll"), mode }.Concat(arguments))
            start.ArgumentList.Add(argument);
        return new CloudChildProcess(Process.Start(start)!);
    }

    /// <summary>The next line of output, or null once the process has ended.</summary>
    public string? ReadLine()
    {
        var line = process.StandardOutput.ReadLine();
        if (line != null) LastLine = line;
        return line;
    }

    /// <summary>Closes the process's standard input, which a holding child takes as the end.</summary>
    public void CloseInput() => process.StandardInput.Close();

    public int WaitForExit()
    {
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Ends the process at once, as the operating system would, and waits until it is gone.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
