/*
 * Runs a game for two frames, logs an error through its world and checks whether disposing the
 * harness throws, depending on what the test declared beforehand.
 */
using Xunit.Sdk;

namespace Deepclaw.Game.Tests.Harness;

/// <summary>An error the game logs fails the test that launched it, unless that test declared it.</summary>
public sealed class GameHarnessErrorTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("Coin store lost", false)]
    [InlineData("something else", true)]
    public void AnErrorTheTestDidNotDeclareFailsItWhenTheGameEnds(string? declared, bool fails)
    {
        var game = new GameHarness();
        if (declared != null) game.ExpectError(declared);
        game.RunFrames(2);
        game.World.Log.Error("Coin store lost: the write was refused.");
        // Emptying the log first shows that the verdict does not rest on entries still held there
        // when Dispose runs.
        game.Log.Clear();

        var ending = Record.Exception(game.Dispose);

        if (fails) Assert.Contains("Coin store lost: the write was refused.", Assert.IsType<FailException>(ending).Message, StringComparison.Ordinal);
        else Assert.Null(ending);
    }
}
