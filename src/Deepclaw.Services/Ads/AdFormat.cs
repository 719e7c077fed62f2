/*
 * Tells which kind of ad an AdInfo describes; defaults to Banner.
 */
namespace Deepclaw.Services.Ads;

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
