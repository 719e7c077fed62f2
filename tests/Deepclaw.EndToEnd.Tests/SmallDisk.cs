using System.Diagnostics;

namespace Deepclaw.EndToEnd.Tests;

/// <summary>A tmpfs of a few hundred kilobytes mounted on a folder of its own, unmounted at the end; it can be filled to the last byte.</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    private string Filler => Path.Combine(Folder, "filler");

    /// <summary>Mounts a tmpfs of the size, or gives null and what refused it (mounting needs root, or CAP_SYS_ADMIN).</summary>
    public static SmallDisk? TryMount(long bytes, out string reason)
    {
        var folder = Directory.CreateTempSubdirectory("deepclaw-small-disk-").FullName;
        var (status, output) = Run("mount", "-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", folder);
        reason = output;
        if (status == 0) return new SmallDisk(folder);
        Directory.Delete(folder);
        return null;
    }

    /// <summary>Writes a file until the disk refuses the next byte, then gives back <paramref name="leftBytes"/> (in whole 4 KB pages).</summary>
    public void Fill(int leftBytes)
    {
        using var file = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        file.SetLength(Math.Max(0, file.Length / block.Length * block.Length - leftBytes));
    }

    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        Directory.Delete(Folder, recursive: true);
    }

    private static (int Status, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
