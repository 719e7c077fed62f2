/*
 * Runs a two-frame script against the shipped game and checks the shape of its dump, not the
 * values. Because a game is passed, DriverRun uses the extensions of the real game in place of the
 * demo scene's. The names and order of fields are what readers of a dump rely on.
 */
using Deepclaw.Desktop.Hosting;

namespace Deepclaw.Desktop.Tests;

/// <summary>The driver against the shipped game.</summary>
public sealed class DriverGameTests
{
    [Fact]
    public void TheGameAddsItsDumpFieldsBetweenTheEngineFieldsAndTheScreens()
    {
        using var run = DriverRun.Play("frames 2\ndump", game: DeepclawGame.Definition);
        Assert.Equal(0, run.Status);
        var dump = run.Dump();
        var names = dump.Properties().Select(p => p.Name).ToList();
        Assert.Equal(["t", "frame", "timeScale"], names.Take(3));
        Assert.Equal(["active", "labels"], names.TakeLast(2));
        // The first set is the larger one: these ten fields must be there, in any order, and
        // further ones are allowed. The nested objects below are stricter and must have exactly
        // the listed fields in that order.
        Assert.Subset(names.ToHashSet(), new HashSet<string> { "record", "document", "runCoins", "claw", "camera", "level", "connection", "dataUpdate", "inTransaction", "synchronizing" });
        Assert.Equal(["x", "y", "moveSpeed", "remainingSmashes", "tilt"], ((Newtonsoft.Json.Linq.JObject)dump["claw"]!).Properties().Select(p => p.Name));
        Assert.Equal(["x", "y", "z"], ((Newtonsoft.Json.Linq.JObject)dump["camera"]!).Properties().Select(p => p.Name));
        Assert.Equal(["created", "falling", "alive"], ((Newtonsoft.Json.Linq.JObject)dump["level"]!).Properties().Select(p => p.Name));
    }
}
