using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;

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
        isRight = RunRandom.Stream.Range(0, 2) == 1;
        var v = RunRandom.Stream.Range(minSpeed, maxSpeed);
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
        var turn = Transform.LocalEulerAngles.Z;
        var step = speed * World.Time.FixedDeltaTime;
        Transform.Position += new Vector3(step * MathUtil.CosDegrees(turn), step * MathUtil.SinDegrees(turn), 0f);
    }

    private void SetScaleX(float x) => Transform.LocalScale = Transform.LocalScale with { X = x };
}
