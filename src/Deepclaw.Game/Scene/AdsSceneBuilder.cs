using System.Numerics;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.ConsentAttribution;
using Deepclaw.Services;
using static Deepclaw.Game.Scene.SceneUi;

namespace Deepclaw.Game.Scene;

/// <summary>The consent and ad components on the start-up object, and the settings screen's privacy controls.</summary>
internal static class AdsSceneBuilder
{
    /// <summary>The rewarded ads, made before the screens whose offers use them.</summary>
    public static Rewarded RewardedAds(GameSceneParts parts) => new() { Mediation = parts.Services.Ads, SdkKey = parts.Services.Settings.SdkKey };

    /// <summary>The interstitials, made before the flow that counts the runs for them.</summary>
    public static Interstitial InterstitialAds(GameSceneParts parts) => new() { Mediation = parts.Services.Ads };

    /// <param name="run">Holds the rewarded ads and the interstitials made before the screens; they go on the start-up object here.</param>
    public static void Build(GameSceneParts parts, FlowObjects flow, RunParts run)
    {
        var services = parts.Services;
        var consent = AddStartUpComponents(parts.SystemMaster, services, run.Interstitial, run.Rewarded);

        flow.PrivacyButton.AddListener(consent.ForceDisplayUI);
        Button(flow.Game.settingsScreen, "CcpaButton", "Do not sell my info", new Vector2(0, -680), new Vector2(620, 110), consent.ShowCCPA, ArtNames.ButtonSmall);
    }

    /// <summary>Puts the consent manager, the mediation start and the three ad components on the start-up object.</summary>
    private static CMPManager AddStartUpComponents(Engine.Core.SceneObject systemMaster, ServiceBundle services, Interstitial interstitial, Rewarded rewarded)
    {
        var ads = services.Ads;
        var settings = services.Settings;
        var consent = systemMaster.AddComponent(new CMPManager { Consent = services.Consent, PublisherCode = settings.ConsentPublisherCode });
        systemMaster.AddComponent(new AdMediationInitializer { Mediation = ads, SdkKey = settings.SdkKey });
        systemMaster.AddComponent(new ADS { Mediation = ads });
        systemMaster.AddComponent(interstitial);
        systemMaster.AddComponent(rewarded);
        return consent;
    }
}
