/*
 * Tells available dependencies from missing ones and those unavailable for other reasons.
 */
namespace Deepclaw.Services.Cloud;

public enum DependencyStatus
{
    Available,
    UnavailableMissing,
    UnavailableOther,
}
