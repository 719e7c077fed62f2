using System.Numerics;
using Deepclaw.Engine.Core;

namespace Deepclaw.Game.Flow;

/// <summary>Patrols across the shaft at a speed drawn at start, turning at the walls.</summary>
public sealed class BeeEngine : Component
{
    public float minSpeed = 1.5f;
    public float maxSpeed = 4.5f;
    public float speed;
    public bool isRight = true;
    public float boundaryX = 2.25f;
    public float scaleMagnitude = 0.27f;

    protected override void Start()
    {
        isRight = World.Random.Range(0, 2) == 1;
        var v = World.Random.Range(minSpeed, maxSpeed);
        speed = isRight ? v : -v;
        SetScaleX(isRight ? scaleMagnitude : -scaleMagnitude);
    }

    protected override void Update()
    {
        var x = Transform.Position.X;
        if ((x >= boundaryX && isRight) || (x <= -boundaryX && !isRight))
        {
            isRight = !isRight;
            speed = -speed;
            // After a turn the art faces the other way round than at start.
            SetScaleX(isRight ? -scaleMagnitude : scaleMagnitude);
        }
        var position = Transform.Position;
        Transform.Position = position with { X = Math.Clamp(position.X, -boundaryX, boundaryX) };
    }

    protected override void FixedUpdate()
    {
        // The bee's own frame: its local z turn tilts the direction of travel.
        var radians = Transform.LocalEulerAngles.Z * MathF.PI / 180f;
        var step = speed * World.Time.FixedDeltaTime;
        Transform.Position += new Vector3(step * MathF.Cos(radians), step * MathF.Sin(radians), 0f);
    }

    private void SetScaleX(float x) => Transform.LocalScale = Transform.LocalScale with { X = x };
}
