/*
 * Load progress of one ad unit; a full-screen show returns it to NotLoaded.
 */
namespace Deepclaw.Services.Ads;

internal enum AdUnitState
{
    NotLoaded,
    Loading,
    Loaded,
}
