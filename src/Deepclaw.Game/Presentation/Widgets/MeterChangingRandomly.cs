/*
 * Drives an image's fill amount with two nested coroutines: Wander picks a random target between 0
 * and 1 and waits for ChangeFill to slide there before picking the next, for as long as the
 * component's coroutine runs.
 */
using System.Collections;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>A meter that keeps sliding to random levels, one change every <see cref="duration"/> of game time.</summary>
public sealed class MeterChangingRandomly : Component
{
    public Image? fillImage;
    public float duration = 0.4f;

    protected override void Start() => StartCoroutine(Wander());

    private IEnumerator Wander()
    {
        while (true)
            yield return ChangeFill(World.CosmeticRandom.Range(0f, 1f));
    }

    private IEnumerator ChangeFill(float target)
    {
        var start = fillImage?.FillAmount ?? 0f;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += World.Time.DeltaTime;
            // Interpolates linearly from the starting fill: from 0.2 to 0.8, halfway through the
            // duration, gives 0.5.
            if (fillImage != null) fillImage.FillAmount = start + (target - start) * MathUtil.Clamp01(elapsed / duration);
            yield return null;
        }
        if (fillImage != null) fillImage.FillAmount = target;
    }
}
