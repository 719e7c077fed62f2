/*
 * Adds the game's own state to a JSON dump that the caller supplies. WriteDumpFields reads the
 * cloud snapshot and the game's singletons at the moment of the call and sets the fields in place,
 * while the private helpers build the nested objects. A helper whose singleton is missing returns
 * null, so a dump can be taken at any stage of the game. The class keeps no state between calls.
 */
using Deepclaw.Game.CloudState;
using System.Globalization;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Recording;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Driver;

/// <summary>
/// The game's dump fields: the cloud state (record, start-up and synchronisation states),
/// the run's coins, the claw, the camera and the level. Missing pieces (before start-up, outside a run) are null.
/// </summary>
public sealed class GameDriverExtension : IDriverExtension
{
    public void WriteDumpFields(JObject dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        var cloud = CloudStateSnapshot.Now();
        // JObject.FromObject throws on null, so a missing record is written as an explicit JSON
        // null and its key stays in the dump.
        dump["record"] = cloud.Record == null ? JValue.CreateNull() : JObject.FromObject(cloud.Record);
        dump["connection"] = cloud.Connection.ToString();
        dump["dataUpdate"] = cloud.DataUpdate.ToString();
        dump["inTransaction"] = cloud.InTransaction;
        dump["synchronizing"] = cloud.Synchronizing;
        dump["runCoins"] = PointSystem.Instance is { } points ? points.ProtectedDuringCurrency : null;
        dump["claw"] = Claw();
        dump["camera"] = CameraFollowPlayer.Instance is { } camera ? Position(camera.Transform.Position) : null;
        dump["level"] = Level();
        dump["lastRun"] = LastRun();
    }

    /// <summary>The last finished run's recording: its size, frames and outcome, and the state hash of each second of play.</summary>
    private static JObject? LastRun()
    {
        if (RunRecorder.Instance is not { LastRun: { } run } recorder) return null;
        var outcome = run.Outcome;
        // Each hash is written as text of at least 16 hex digits, zero-padded, so 255 becomes
        // "00000000000000ff" and no digits are lost to a JSON reader that keeps numbers as
        // doubles.
        return new JObject
        {
            ["frames"] = run.Frames.Count,
            ["bytes"] = run.ToBytes().Length,
            ["realTime"] = Math.Round(run.RealTime, 3),
            ["revives"] = run.Revives.Count,
            ["outcome"] = new JObject { ["coins"] = outcome.Coins, ["smashesUsed"] = outcome.SmashesUsed, ["deepest"] = outcome.Deepest, ["end"] = outcome.End.ToString() },
            ["hashes"] = new JArray(recorder.LastRunHashes.Select(h => h.ToString("x16", CultureInfo.InvariantCulture))),
        };
    }

    private static JObject? Claw()
    {
        if (PlayerEngine.Instance is not { IsAlive: true } claw) return null;
        var position = claw.Transform.Position;
        // The tilt comes from the first child's Z angle, or 0 without children. Angles above 180
        // are written as negative below: 350 becomes -10, while 180 stays 180.
        var head = claw.SceneObject.Children.Count > 0 ? claw.SceneObject.Children[0].Transform.LocalEulerAngles.Z : 0f;
        return new JObject
        {
            ["x"] = Round(position.X),
            ["y"] = Round(position.Y),
            ["moveSpeed"] = Round(claw.moveSpeed),
            ["remainingSmashes"] = claw.remainingSmashes,
            ["tilt"] = Round(head > 180 ? head - 360 : head),
        };
    }

    private static JObject? Level()
    {
        if (LevelManager.Instance is not { IsAlive: true } level) return null;
        // "alive" leaves out objects that are dead or being destroyed but still listed, so it can
        // be lower than "created".
        return new JObject
        {
            ["created"] = level.createdObjects.Count,
            ["falling"] = level.fallingObstObjects.Count,
            ["alive"] = level.createdObjects.Count(o => o.IsAlive && !o.IsDestroying),
        };
    }

    private static JObject Position(System.Numerics.Vector3 position) => new()
    {
        ["x"] = Round(position.X),
        ["y"] = Round(position.Y),
        ["z"] = Round(position.Z),
    };

    /// <summary>Three decimals, and no "-0.0".</summary>
    private static double Round(float value) => Math.Round(value, 3) + 0.0;
}
