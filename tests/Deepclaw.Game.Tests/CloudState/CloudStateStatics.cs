using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>The cloud state's statics back at their start values, for fixtures that build a bare world.</summary>
internal static class CloudStateStatics
{
    public static void Reset()
    {
        CloudSaveSystem.ResetStatics();
        GuardianAngel.ResetStatics();
        SystemMaster.ResetStatics();
        DataSyncBuffer.ResetStatics();
    }
}
