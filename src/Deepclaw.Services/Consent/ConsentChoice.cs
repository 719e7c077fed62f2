/*
 * Carries the pressed consent button's meaning from ConsentOverlay to its callback.
 */
namespace Deepclaw.Services.Consent;

public enum ConsentChoice
{
    AcceptAll,
    RejectAll,
}
