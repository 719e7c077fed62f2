using Deepclaw.Desktop.Driver;
using Deepclaw.Game;
using Deepclaw.Game.Scene;

namespace Deepclaw.Desktop.Hosting;

/// <summary>The game this executable ships: its statics, its scene and its dump fields.</summary>
public static class DeepclawGame
{
    public static GameDefinition Definition { get; } = new(GameStatics.ResetAll, Build);

    private static void Build(GameSession session)
    {
        GameScene.Build(session.World, session.Services, new GameOptions { DevelopmentMode = session.Options.DevelopmentMode });
        session.AddDriverExtension(new GameDriverExtension());
    }
}
