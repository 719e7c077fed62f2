namespace Deepclaw.Services.Cloud;

/// <summary>What operators and the script driver reach beside the game: faults, the stored documents, the configuration import.</summary>
public interface ICloudControl
{
    CloudFaults Faults { get; }

    /// <summary>False where the database is not the game's to switch off (the game server's), so the switch is refused.</summary>
    bool CanSwitchDatabase => true;

    /// <summary>The stored fields of a document now (not through the main thread), or null when it does not exist.</summary>
    OrderedDictionary<string, object?>? ReadDocument(string path);

    /// <summary>
    /// Replaces the remote configuration document with the JSON object in the file. A file that cannot be
    /// read or is not a JSON object throws <see cref="RemoteConfigException"/> naming the problem; the stored document is then unchanged.
    /// </summary>
    void ImportRemoteConfig(string file);
}
