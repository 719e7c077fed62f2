/*
 * Checks that strings saved to a preference file are read back character for character, even where
 * they look like dates.
 */
using Deepclaw.Engine.Platform;

namespace Deepclaw.Engine.Tests.Platform;

public sealed class PreferenceStoreTests
{
    [Theory]
    [InlineData("2026-05-01T12:00:00.2000000Z")]
    [InlineData("2026-05-01")]
    [InlineData("plain text")]
    public void SavedTextsComeBackAsTheyWereAfterAReload(string text)
    {
        var folder = Directory.CreateTempSubdirectory("deepclaw-prefs-").FullName;
        try
        {
            var path = Path.Combine(folder, "prefs.json");
            var store = new PreferenceStore(path);
            store.SetString("key", text);
            store.Save();

            // A second store on the same path has to read the file, so the first one's memory
            // cannot satisfy the check.
            Assert.Equal(text, new PreferenceStore(path).GetString("key", "missing"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
