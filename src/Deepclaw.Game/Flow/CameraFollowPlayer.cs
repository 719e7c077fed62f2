using System.Numerics;
using Deepclaw.Engine.Core;

namespace Deepclaw.Game.Flow;

/// <summary>Keeps the camera 2 units above the claw while a run is on; it never moves sideways.</summary>
public sealed class CameraFollowPlayer : Component
{
    private const float HeightAboveClaw = 2f;
    private const float CameraZ = -20f;
    public bool follow;

    public static CameraFollowPlayer? Instance { get => GameStatics.Current.cameraFollowPlayer; private set => GameStatics.Current.cameraFollowPlayer = value; }

    protected override void Awake() => Instance = this;

    public void FollowPlayer(bool status) => follow = status;

    protected override void LateUpdate()
    {
        if (!follow) return;
        Transform.Position = new Vector3(0f, PlayerEngine.Instance!.Transform.Position.Y + HeightAboveClaw, CameraZ);
    }
}
