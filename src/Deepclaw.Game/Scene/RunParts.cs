using Deepclaw.Game.Flow;

namespace Deepclaw.Game.Scene;

/// <summary>The single components of a run, made before the screens so the game manager is made with them.</summary>
internal sealed record RunParts(ActionTimer Timer, PointSystem Points, CameraFollowPlayer Camera, PlayerEngine Claw, LevelManager Level);
