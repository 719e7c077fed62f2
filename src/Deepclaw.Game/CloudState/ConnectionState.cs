/*
 * Two-valued connection flag whose member names the state dump writes out as text.
 */
namespace Deepclaw.Game.CloudState;

public enum ConnectionState
{
    Offline = 0,
    Online = 1,
}
