namespace Deepclaw.EndToEnd.Tests;

/// <summary>Data folders of the game processes of one test, removed at its end.</summary>
public sealed class TempFolders : IDisposable
{
    private readonly List<string> made = [];

    public string New()
    {
        var folder = Directory.CreateTempSubdirectory("deepclaw-e2e-game-").FullName;
        made.Add(folder);
        return folder;
    }

    /// <summary>A copy of every file of the folder, as a backup restored on a second machine would be.</summary>
    public string CopyOf(string folder)
    {
        var copy = New();
        foreach (var file in Directory.GetFiles(folder)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return copy;
    }

    public void Dispose()
    {
        foreach (var folder in made)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A game process that was killed may still hold a file; the system's temporary folder cleaning takes it.
            }
        }
    }
}
