/*
 * Turns an element to and fro with an endless coroutine that Start launches once a RectTransform
 * is found. Each turn is a nested coroutine that interpolates the Z angle along the shorter way
 * round.
 */
using System.Collections;
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Engine.Routines;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>Rocks an element between +rotationAmount and -rotationAmount degrees, in game time.</summary>
public sealed class RotateUI : Component
{
    public RectTransform? targetRect;
    public float rotationAmount = 8f;
    public float rotationDuration = 0.5f;
    public float waitDuration = 0.1f;

    protected override void Start()
    {
        targetRect = GetComponent<RectTransform>();
        if (targetRect == null) return;
        StartCoroutine(Rock());
    }

    private IEnumerator Rock()
    {
        while (true)
        {
            yield return TurnTo(rotationAmount, rotationDuration);
            yield return TurnTo(-rotationAmount, rotationDuration);
            yield return new WaitForSeconds(waitDuration);
        }
    }

    private IEnumerator TurnTo(float angle, float duration)
    {
        var start = Transform.LocalEulerAngles.Z;
        var delta = ShorterTurn(start, angle);
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += World.Time.DeltaTime;
            SetAngle(start + delta * MathUtil.Clamp01(elapsed / duration));
            yield return null;
        }
        // Lands on the exact target, also when the duration is zero and the loop never runs.
        SetAngle(angle);
    }

    /// <summary>The signed turn from one angle to another the shorter way round.</summary>
    internal static float ShorterTurn(float from, float to)
    {
        // The result lies above -180 and up to 180. From 350 to 8 the remainder is -342, which
        // becomes a turn of 18; from 8 to -8 it goes -16, 344, then back to -16.
        var delta = (to - from) % 360f;
        if (delta < 0) delta += 360f;
        return delta > 180f ? delta - 360f : delta;
    }

    private void SetAngle(float z) => Transform.LocalEulerAngles = new Vector3(0f, 0f, z);
}
