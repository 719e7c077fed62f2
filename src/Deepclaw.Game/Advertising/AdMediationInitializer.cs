using Deepclaw.Engine.Core;
using Deepclaw.Services.Ads;

namespace Deepclaw.Game.Advertising;

/// <summary>
/// Holds the ad unit id lists of every placement (filled from the remote configuration) and starts the
/// mediation service once consent has loaded; when the service is ready it starts the banner,
/// interstitial and rewarded components on this object, in that order.
/// </summary>
public sealed class AdMediationInitializer : Component
{
    public const string UserId = "USER_ID";

    public static List<string>? Banner { get => GameStatics.Current.Banner; set => GameStatics.Current.Banner = value; }
    public static int InterFreq { get => GameStatics.Current.InterFreq; set => GameStatics.Current.InterFreq = value; }
    public static List<string>? Inter { get => GameStatics.Current.Inter; set => GameStatics.Current.Inter = value; }
    public static List<string>? Inter_Penalty { get => GameStatics.Current.Inter_Penalty; set => GameStatics.Current.Inter_Penalty = value; }
    public static List<string>? Rewarded_Revive { get => GameStatics.Current.Rewarded_Revive; set => GameStatics.Current.Rewarded_Revive = value; }
    public static List<string>? Rewarded_Triple { get => GameStatics.Current.Rewarded_Triple; set => GameStatics.Current.Rewarded_Triple = value; }
    public static List<string>? Rewarded_NoEnemies { get => GameStatics.Current.Rewarded_NoEnemies; set => GameStatics.Current.Rewarded_NoEnemies = value; }
    public static List<string>? Rewarded_UpgradePenalty { get => GameStatics.Current.Rewarded_UpgradePenalty; set => GameStatics.Current.Rewarded_UpgradePenalty = value; }
    public static List<string>? Rewarded_FreeGift { get => GameStatics.Current.Rewarded_FreeGift; set => GameStatics.Current.Rewarded_FreeGift = value; }
    public static List<string>? Rewarded_PopGift1 { get => GameStatics.Current.Rewarded_PopGift1; set => GameStatics.Current.Rewarded_PopGift1 = value; }
    public static List<string>? Rewarded_PopGift2 { get => GameStatics.Current.Rewarded_PopGift2; set => GameStatics.Current.Rewarded_PopGift2 = value; }
    public static List<string>? Rewarded_PopGift3 { get => GameStatics.Current.Rewarded_PopGift3; set => GameStatics.Current.Rewarded_PopGift3 = value; }

    /// <summary>The mediation service; set when the scene is built.</summary>
    public IAdMediation? Mediation { get; set; }

    /// <summary>The app's SDK key (a build setting); set when the scene is built.</summary>
    public string SdkKey { get; set; } = "";

    public void InitializeAdMediation()
    {
        var ads = Service;
        ads.SetSdkKey(SdkKey);
        ads.SetUserId(UserId);
        ads.InitializeSdk();
        // The initialised event comes later, on the main thread.
        ads.SdkInitialized += OnSdkInitialized;
    }

    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        GetComponent<ADS>()?.InitializeBanner();
        GetComponent<Interstitial>()?.InitializeInter();
        GetComponent<Rewarded>()?.InitializeRewarded();
    }

    private IAdMediation Service => Mediation ?? throw new InvalidOperationException("The ad mediation service was not given to the scene.");
}
