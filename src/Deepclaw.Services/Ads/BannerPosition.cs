/*
 * Chooses the screen edge, top or bottom, that a banner strip is anchored to.
 */
namespace Deepclaw.Services.Ads;

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}
