using Deepclaw.Services.Cloud;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Game.CloudState;

/// <summary>The cloud state as the script driver's dump shows it: the device's record, the stored document and the start-up flags.</summary>
public static class CloudStateDump
{
    public static void WriteFields(JObject dump, ICloudControl cloud)
    {
        ArgumentNullException.ThrowIfNull(dump);
        ArgumentNullException.ThrowIfNull(cloud);
        var record = CloudSaveSystem.cloudSaveData;
        dump["record"] = record == null ? JValue.CreateNull() : JObject.FromObject(record.ToDictionary(record.CurrentUserVersion));
        var stored = CloudSaveSystem.UserID.Length == 0 ? null : cloud.ReadDocument("GameData/" + CloudSaveSystem.UserID);
        dump["document"] = stored == null ? JValue.CreateNull() : JObject.FromObject(stored);
        dump["connection"] = SystemMaster.connectionState.ToString();
        dump["dataUpdate"] = SystemMaster.dataUpdateState.ToString();
        dump["inTransaction"] = CloudSaveSystem.inTransaction;
        dump["synchronizing"] = DataSyncBuffer.synchronizing;
    }
}
