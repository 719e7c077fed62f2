using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Game.Presentation;

namespace Deepclaw.Game.Flow;

/// <summary>A ghost or special item: wanders along its row until smashed, then rides the claw, spinning and shrinking away.</summary>
public sealed class Ghost_Engine : Component
{
    private const float Shrink = 0.1f;
    private const float SpinDegreesPerSecond = 1800f;

    public float moveSpeed = 2f;
    public Vector2 targetPosition;
    public bool pickdUp;

    protected override void Start() => SetNewTargetPosition();

    protected override void Update()
    {
        if (!pickdUp)
        {
            Wander();
            return;
        }
        Transform.Position = PlayerEngine.Instance!.collectPoint.Position;
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = angles with { Z = angles.Z + SpinDegreesPerSecond * World.Time.DeltaTime };
        // Shrinking runs on real time, so a smashed item still goes away while the game is frozen.
        // A bee facing left has a negative x scale (its art mirrored): the size is the scale's magnitude, so
        // it spins and shrinks away as long as one facing right.
        var shrink = Shrink * World.Time.UnscaledDeltaTime;
        var scale = Transform.LocalScale;
        var facing = scale.X < 0f ? -1f : 1f;
        var size = facing * scale.X - shrink;
        Transform.LocalScale = new Vector3(facing * size, scale.Y - shrink, scale.Z - shrink);
        if (size > 0f) return;
        if (size < 0f) EffectManager.Instance!.PlayCollectEffect();
        World.Destroy(SceneObject);
    }

    public void Die() => pickdUp = true;

    private void Wander()
    {
        var position = Transform.Position;
        var current = new Vector2(position.X, position.Y);
        var moved = MoveTowards(current, targetPosition, moveSpeed * World.Time.DeltaTime);
        Transform.Position = new Vector3(moved, 0f);
        if (Vector2.DistanceSquared(moved, targetPosition) < 1e-10f) SetNewTargetPosition();
    }

    private void SetNewTargetPosition() => targetPosition = new Vector2(RunRandom.Stream.Range(-1.7f, 1.7f), Transform.Position.Y);

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var delta = target - current;
        var distanceSquared = delta.LengthSquared();
        if (distanceSquared == 0f || (maxDistance >= 0f && distanceSquared <= maxDistance * maxDistance)) return target;
        return current + delta / MathF.Sqrt(distanceSquared) * maxDistance;
    }
}
