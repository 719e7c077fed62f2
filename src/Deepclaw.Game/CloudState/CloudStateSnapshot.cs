namespace Deepclaw.Game.CloudState;

/// <summary>The cloud state as a host looks at it (the script driver's dump): the device's record and the start-up and synchronisation flags.</summary>
public sealed record CloudStateSnapshot(
    OrderedDictionary<string, object?>? Record,
    ConnectionState Connection,
    DataUpdateState DataUpdate,
    bool InTransaction,
    bool Synchronizing)
{
    public static CloudStateSnapshot Now()
    {
        var record = CloudSaveSystem.cloudSaveData;
        return new CloudStateSnapshot(
            record?.ToDictionary(record.CurrentUserVersion),
            SystemMaster.connectionState,
            SystemMaster.dataUpdateState,
            CloudSaveSystem.inTransaction,
            DataSyncBuffer.synchronizing);
    }
}
