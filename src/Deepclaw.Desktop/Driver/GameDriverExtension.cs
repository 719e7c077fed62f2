/*
 * Writes a snapshot of the game into the driver's JSON dump. WriteDumpFields reads the game's
 * static state and singletons and the cloud store, and changes none of them itself. Claw, Level
 * and Position build the nested objects, with coordinates rounded to three decimals. Every key is
 * written on each call, with null for what does not exist, so a reader can rely on the keys being
 * present.
 */
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Services.Cloud;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Driver;

/// <summary>
/// The game's dump fields: the player's record and stored document, the run's coins, the claw, the camera,
/// the level, and the start-up and synchronisation states. Missing pieces (before start-up, outside a run) are null.
/// </summary>
public sealed class GameDriverExtension(ICloudControl cloud) : IDriverExtension
{
    /// <summary>Where the player documents live, "GameData/&lt;user id&gt;".</summary>
    public const string PlayerCollection = "GameData";

    public void WriteDumpFields(JObject dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        dump["record"] = CloudSaveSystem.cloudSaveData is { } record ? JObject.FromObject(record) : null;
        // The length test comes first, so no document is looked up without a user id. A missing
        // document also gives null.
        dump["document"] = CloudSaveSystem.UserID.Length > 0 && cloud.ReadDocument(PlayerCollection + "/" + CloudSaveSystem.UserID) is { } fields
            ? JObject.FromObject(fields)
            : null;
        dump["runCoins"] = PointSystem.Instance is { } points ? points.ProtectedDuringCurrency : null;
        dump["claw"] = Claw();
        dump["camera"] = CameraFollowPlayer.Instance is { } camera ? Position(camera.Transform.Position) : null;
        dump["level"] = Level();
        dump["connection"] = SystemMaster.connectionState.ToString();
        dump["dataUpdate"] = SystemMaster.dataUpdateState.ToString();
        dump["inTransaction"] = CloudSaveSystem.inTransaction;
        dump["synchronizing"] = DataSyncBuffer.synchronizing;
    }

    /// <summary>
    /// Null unless there is a claw that is still alive, so a destroyed one is not reported with its
    /// last position.
    /// </summary>
    private static JObject? Claw()
    {
        if (PlayerEngine.Instance is not { IsAlive: true } claw) return null;
        var position = claw.Transform.Position;
        // The tilt comes from the first child's Z angle, or 0 without children. Angles above 180
        // are written as negative ones: 350 becomes -10, while 180 stays 180.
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
        // In the result, "created" counts the whole list, while "alive" leaves out objects that
        // are dead or being destroyed: five created with two being destroyed give 5 and 3.
        if (LevelManager.Instance is not { IsAlive: true } level) return null;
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
