/*
 * Two-valued data flag; a field left unset reads as outdated, the zero value.
 */
namespace Deepclaw.Game.CloudState;

public enum DataUpdateState
{
    outdated = 0,
    updated = 1,
}
