using System.Numerics;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.ConsentAttribution;
using Deepclaw.Services.Ads;
using Deepclaw.Services.Consent;
using Deepclaw.Services.Settings;
using static Deepclaw.Game.Scene.SceneUi;

namespace Deepclaw.Game.Scene;

/// <summary>The consent and ad components on the start-up object, and the settings screen's privacy controls.</summary>
internal static class AdsSceneBuilder
{
    /// <summary>The rewarded ads, made before the screens whose offers use them.</summary>
    public static Rewarded RewardedAds(GameSceneParts parts) => new() { Mediation = parts.Services.Ads, SdkKey = parts.Services.Settings.SdkKey };

    /// <param name="rewarded">Made by <see cref="RewardedAds"/>; it goes on the start-up object here.</param>
    public static void Build(GameSceneParts parts, FlowObjects flow, Rewarded rewarded)
    {
        var services = parts.Services;
        var consent = AddStartUpComponents(parts.SystemMaster, services.Ads, services.Consent, services.Settings, rewarded);

        flow.PrivacyButton.AddListener(consent.ForceDisplayUI);
        Button(flow.Game.settingsScreen, "CcpaButton", "Do not sell my info", new Vector2(0, -680), new Vector2(620, 110), consent.ShowCCPA, ArtNames.ButtonSmall);
    }

    /// <summary>Puts the consent manager, the mediation start and the three ad components on the start-up object.</summary>
    public static CMPManager AddStartUpComponents(Engine.Core.SceneObject systemMaster, IAdMediation ads, IConsentService consentService, ServiceSettings settings, Rewarded rewarded)
    {
        var consent = systemMaster.AddComponent(new CMPManager { Consent = consentService, PublisherCode = settings.ConsentPublisherCode });
        systemMaster.AddComponent(new AdMediationInitializer { Mediation = ads, SdkKey = settings.SdkKey });
        systemMaster.AddComponent(new ADS { Mediation = ads });
        systemMaster.AddComponent(new Interstitial { Mediation = ads });
        systemMaster.AddComponent(rewarded);
        return consent;
    }
}
