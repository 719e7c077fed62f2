using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Net;
using Deepclaw.Game.CloudState;
using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.Tests.CloudState;

[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateProbeTests
{
    [Fact]
    public void AFailingProbeIsRetriedOnceASecondOfRealTimeWhileTheGameIsFrozen()
    {
        GameStatics.ResetAll();
        var probes = new List<double>();
        HeadlessHost? host = null;
        var router = new HostRouter { AllowNetwork = false };
        router.Map("probe.test", _ =>
        {
            lock (probes) probes.Add(host!.World.Time.RealTimeSinceStart);
            throw new HttpRequestException("network down");
        });
        host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, Log = new Log(), HttpHosts = router }));
        var owner = new SceneObject("SystemMaster");
        var cloud = owner.AddComponent(new CloudSaveSystem { probeURL = "https://probe.test/" });
        host.World.Add(owner);
        host.World.Time.TimeScale = 0f;

        cloud.StartCoroutine(cloud.SafeModify(new ChangeMove(ChangeMove.Bank), ("TotalCurrency", 1)));
        host.RunFor(5.5);

        Assert.True(CloudSaveSystem.inTransaction);
        lock (probes)
        {
            Assert.Equal(6, probes.Count);
            foreach (var (earlier, later) in probes.Zip(probes.Skip(1))) Assert.InRange(later - earlier, 1.0, 1.1);
        }
        GameStatics.ResetAll();
    }
}
