/*
 * Classifies the failure in AdErrorInfo; the default value is NoFill.
 */
namespace Deepclaw.Services.Ads;

public enum AdErrorCode
{
    NoFill,
    NotInitialized,
    AdNotReady,
    DisplayFailed,
    InvalidAdUnit,
}
