using Newtonsoft.Json.Linq;

namespace Deepclaw.Game.CloudState;

/// <summary>The cloud state as the script driver's dump shows it: the device's record and the start-up flags (the stored document is the cloud service's own field).</summary>
public static class CloudStateDump
{
    public static void WriteFields(JObject dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        var record = CloudSaveSystem.cloudSaveData;
        dump["record"] = record == null ? JValue.CreateNull() : JObject.FromObject(record.ToDictionary(record.CurrentUserVersion));
        dump["connection"] = SystemMaster.connectionState.ToString();
        dump["dataUpdate"] = SystemMaster.dataUpdateState.ToString();
        dump["inTransaction"] = CloudSaveSystem.inTransaction;
        dump["synchronizing"] = DataSyncBuffer.synchronizing;
    }
}
