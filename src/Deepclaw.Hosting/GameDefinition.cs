namespace Deepclaw.Hosting;

/// <summary>
/// The game a launcher starts: how its statics go back to their start values (a fresh process) and how its
/// scene is built into a new world.
/// </summary>
public sealed record GameDefinition(Action ResetStatics, Action<GameSession> BuildScene);
