/*
 * Enabling the component starts an endless coroutine that slides the cloud between two fixed x
 * values, advancing with the game's frame time.
 */
using System.Collections;
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Engine.Routines;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Flow;

/// <summary>A decorative cloud that drifts across its screen from left to right, again and again.</summary>
public sealed class CloudLogic : Component
{
    private const float EdgeX = 1300f;
    private const float PauseSeconds = 0.5f;

    public required RectTransform rectTransform;
    public float duration = 5f;

    protected override void OnEnable() => StartCoroutine(MoveRectRoutine());

    private IEnumerator MoveRectRoutine()
    {
        while (true)
        {
            // The height is read anew for each pass and held during it, so a cloud moved up or
            // down keeps its new height from the next pass on.
            var y = rectTransform.AnchoredPosition.Y;
            var start = new Vector2(-EdgeX, y);
            var end = new Vector2(EdgeX, y);
            var elapsed = 0f;
            while (elapsed < duration)
            {
                rectTransform.AnchoredPosition = Vector2.Lerp(start, end, MathUtil.Clamp01(elapsed / duration));
                elapsed += World.Time.DeltaTime;
                yield return null;
            }
            rectTransform.AnchoredPosition = end;
            // The jump back comes before the pause, so the cloud waits at the left edge.
            rectTransform.AnchoredPosition = start;
            yield return new WaitForSeconds(PauseSeconds);
        }
    }
}
