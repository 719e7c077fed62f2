using Deepclaw.Services.Tests.Cloud;

namespace Deepclaw.Services.Tests;

/// <summary>A helper process a test host started never outlives the host, however the host ends.</summary>
public sealed class ProcessLeashTests
{
    public static TheoryData<string> HostEnds => new() { "killed", "returns without stopping it" };

    [Theory]
    [MemberData(nameof(HostEnds))]
    public void The_leashed_process_ends_with_its_host(string end)
    {
        using var host = CloudChildProcess.Start("leash", "sleep", "600");
        var id = int.Parse(host.ReadLine()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Running(id), "the leashed process did not start");

        if (end == "killed") host.Kill();
        else
        {
            host.CloseInput();
            Assert.Equal(0, host.WaitForExit());
        }

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Running(id) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.False(Running(id), $"process {id} outlived its host");
    }

    /// <summary>True while the process exists and has not ended (an ended one waits as a zombie until reaped).</summary>
    private static bool Running(int id)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{id}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
    }
}
