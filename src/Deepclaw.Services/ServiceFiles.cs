using Deepclaw.Services.Attribution;
using Deepclaw.Services.Cloud.Embedded;
using Deepclaw.Services.Remote;
using Deepclaw.Services.Settings;

namespace Deepclaw.Services;

/// <summary>The files the services keep in the data folder, by name.</summary>
public static class ServiceFiles
{
    public static IReadOnlyList<string> InDataFolder { get; } =
    [
        SettingsLoader.FileName,
        DataFolderLock.FileName,
        DocumentStore.FileName,
        Path.GetFileName(DocumentStore.LogFilePath(DocumentStore.FileName)),
        EmbeddedCloudAuth.FileName,
        DeviceCredentialStore.FileName,
        AttributionEventLog.FileName,
        EmbeddedAttributionService.AdvertisingIdFileName,
    ];

    /// <summary>The files that grow as the game is played: the embedded database, its log and the attribution log (the others stay small).</summary>
    public static IReadOnlySet<string> GrowingFiles { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        DocumentStore.FileName,
        Path.GetFileName(DocumentStore.LogFilePath(DocumentStore.FileName)),
        AttributionEventLog.FileName,
    };
}
