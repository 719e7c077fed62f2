using Deepclaw.Game;
using Deepclaw.Game.Scene;

namespace Deepclaw.Hosting;

/// <summary>The game this repository ships: its statics and its scene.</summary>
public static class DeepclawGame
{
    public static GameDefinition Definition { get; } = new(GameStatics.ResetAll, Build);

    private static void Build(GameSession session) =>
        session.Scene = GameScene.Build(session.World, session.Services, new GameOptions { Development = session.Options.Development });
}
