namespace Deepclaw.Services.Tests.Cloud;

/// <summary>A fresh data folder for one test, removed afterwards.</summary>
public sealed class CloudTestFolder : IDisposable
{
    public CloudTestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "deepclaw-cloud-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still be letting go of a file; the folder is in the temp area anyway.
        }
    }
}
