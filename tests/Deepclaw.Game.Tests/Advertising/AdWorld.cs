using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Hosting;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.Advertising;

/// <summary>A world with the ad components on a start-up object over a recording ad service; every list has the ids "name0", "name1", ...</summary>
internal sealed class AdWorld
{
    public AdWorld(int idsPerList = 1)
    {
        // Earlier worlds leave their single components in the statics; this world starts afresh.
        GameStatics.ResetAll();
        Host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, Log = Log }));
        Log.AddSink(Sink);
        AdMediationInitializer.Banner = Ids("banner", idsPerList);
        AdMediationInitializer.InterFreq = 3;
        AdMediationInitializer.Inter = Ids("inter", idsPerList);
        AdMediationInitializer.Inter_Penalty = Ids("penaltyInter", idsPerList);
        AdMediationInitializer.Rewarded_Revive = Ids("revive", idsPerList);
        AdMediationInitializer.Rewarded_Triple = Ids("triple", idsPerList);
        AdMediationInitializer.Rewarded_NoEnemies = Ids("noEnemies", idsPerList);
        AdMediationInitializer.Rewarded_UpgradePenalty = Ids("penalty", idsPerList);
        AdMediationInitializer.Rewarded_FreeGift = Ids("freeGift", idsPerList);
        AdMediationInitializer.Rewarded_PopGift1 = Ids("pop1", idsPerList);
        AdMediationInitializer.Rewarded_PopGift2 = Ids("pop2", idsPerList);
        AdMediationInitializer.Rewarded_PopGift3 = Ids("pop3", idsPerList);

        var master = new SceneObject("SystemMaster");
        Initializer = master.AddComponent(new AdMediationInitializer { Mediation = Ads, SdkKey = "key" });
        Banner = master.AddComponent(new ADS { Mediation = Ads });
        Interstitial = master.AddComponent(new Interstitial { Mediation = Ads });
        Rewarded = master.AddComponent(new Rewarded { Mediation = Ads, SdkKey = "key" });
        World.Add(master);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Log Log { get; } = new();
    public MemoryLogSink Sink { get; } = new();
    public FakeAdMediation Ads { get; } = new();
    public AdMediationInitializer Initializer { get; }
    public ADS Banner { get; }
    public Interstitial Interstitial { get; }
    public Rewarded Rewarded { get; }

    /// <summary>Starts mediation as consent does and lets the service report ready; the calls so far are forgotten.</summary>
    public AdWorld Started()
    {
        Initializer.InitializeAdMediation();
        Ads.RaiseInitialized();
        Ads.Calls.Clear();
        return this;
    }

    public static List<string> Ids(string name, int count) => [.. Enumerable.Range(0, count).Select(i => name + i)];

    /// <summary>Seconds of game time until the next call of <paramref name="operation"/> on <paramref name="unit"/>; null when none came within the limit.</summary>
    public double? SecondsUntil(string operation, string unit, double limit = 100)
    {
        Ads.Calls.Clear();
        var start = World.Time.GameTimeSinceStart;
        return Host.RunUntil(() => Ads.CallsOf(operation).Contains(unit), limit) ? Math.Round(World.Time.GameTimeSinceStart - start, 1) : null;
    }
}
