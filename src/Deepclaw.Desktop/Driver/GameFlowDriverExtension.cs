/*
 * Adds the state of the current run to the driver's JSON dump, read from the game's singletons at
 * the moment of the call. Each of the four keys is written every time, with null where its
 * singleton is missing. Numbers go out as the game holds them, without rounding.
 */
using Deepclaw.Game.Flow;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Driver;

/// <summary>The run in the dump: the run's coins, the claw, the camera and the level.</summary>
public sealed class GameFlowDriverExtension : IDriverExtension
{
    public void WriteDumpFields(JObject dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        dump["runCoins"] = PointSystem.Instance is { } points ? points.ProtectedDuringCurrency : null;
        dump["claw"] = Claw();
        dump["camera"] = CameraFollowPlayer.Instance is { } camera
            ? new JObject { ["x"] = camera.Transform.Position.X, ["y"] = camera.Transform.Position.Y, ["z"] = camera.Transform.Position.Z }
            : null;
        dump["level"] = LevelManager.Instance is { } level
            ? new JObject
            {
                ["created"] = level.createdObjects.Count,
                ["falling"] = level.fallingObstObjects.Count,
                ["alive"] = level.createdObjects.Count(o => o is { IsAlive: true, IsDestroying: false }),
            }
            : null;
    }

    /// <summary>
    /// No command belongs to this extension, so each one is reported as not handled.
    /// </summary>
    public bool TryRun(DriverCommand command) => false;

    private static JObject? Claw()
    {
        if (PlayerEngine.Instance is not { } claw) return null;
        var position = claw.Transform.Position;
        // The angle is written as read, so a small tilt the other way may appear as 350 rather
        // than -10; without children it is 0.
        var head = claw.SceneObject.Children.Count > 0 ? claw.SceneObject.Children[0].Transform.LocalEulerAngles.Z : 0f;
        return new JObject
        {
            ["x"] = position.X,
            ["y"] = position.Y,
            ["moveSpeed"] = claw.moveSpeed,
            ["remainingSmashes"] = claw.remainingSmashes,
            ["tilt"] = head,
        };
    }
}
