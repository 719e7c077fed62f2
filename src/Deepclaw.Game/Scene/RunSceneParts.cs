using Deepclaw.Game.Flow;
using Deepclaw.Game.Recording;

namespace Deepclaw.Game.Scene;

/// <summary>The run scene's components a replay drives and reads.</summary>
public sealed record RunSceneParts(GameManager Game, PlayerEngine Claw, LevelManager Level, PointSystem Points, RunRecorder Recorder);
