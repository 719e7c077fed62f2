using Deepclaw.Game.CloudState;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Driver;

/// <summary>The cloud state in the dump: the device's record (null before the bootstrap) and the start-up and transaction flags.</summary>
public sealed class CloudStateDriverExtension : IDriverExtension
{
    public void WriteDumpFields(JObject dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        var record = CloudSaveSystem.cloudSaveData;
        // The record as held, with its own version rather than the running one that a write would stamp.
        dump["record"] = record == null ? null : JObject.FromObject(record.ToDictionary(record.CurrentUserVersion));
        dump["connection"] = SystemMaster.connectionState.ToString();
        dump["dataUpdate"] = SystemMaster.dataUpdateState.ToString();
        dump["inTransaction"] = CloudSaveSystem.inTransaction;
        dump["synchronizing"] = DataSyncBuffer.synchronizing;
    }

    public bool TryRun(DriverCommand command) => false;
}
