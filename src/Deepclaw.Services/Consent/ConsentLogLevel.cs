/*
 * Orders three log levels from None, zero, up to Debug.
 */
namespace Deepclaw.Services.Consent;

public enum ConsentLogLevel
{
    None,
    Error,
    Debug,
}
