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

    public static List<string>? Banner { get; set; }
    public static int InterFreq;
    public static List<string>? Inter { get; set; }
    public static List<string>? Inter_Penalty { get; set; }
    public static List<string>? Rewarded_Revive { get; set; }
    public static List<string>? Rewarded_Triple { get; set; }
    public static List<string>? Rewarded_NoEnemies { get; set; }
    public static List<string>? Rewarded_UpgradePenalty { get; set; }
    public static List<string>? Rewarded_FreeGift { get; set; }
    public static List<string>? Rewarded_PopGift1 { get; set; }
    public static List<string>? Rewarded_PopGift2 { get; set; }
    public static List<string>? Rewarded_PopGift3 { get; set; }

    /// <summary>The mediation service; set when the scene is built.</summary>
    public IAdMediation? Mediation { get; set; }

    /// <summary>The app's SDK key (a build setting); set when the scene is built.</summary>
    public string SdkKey { get; set; } = "";

    internal static void ResetStatics()
    {
        Banner = null;
        InterFreq = 0;
        Inter = null;
        Inter_Penalty = null;
        Rewarded_Revive = null;
        Rewarded_Triple = null;
        Rewarded_NoEnemies = null;
        Rewarded_UpgradePenalty = null;
        Rewarded_FreeGift = null;
        Rewarded_PopGift1 = null;
        Rewarded_PopGift2 = null;
        Rewarded_PopGift3 = null;
    }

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
