/*
 * Start puts the bar and its marker at their beginning, then Update moves both from one shared
 * timer until it reaches the duration.
 */
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>A loading bar that fills once over <see cref="duration"/> of game time while a marker slides along it.</summary>
public sealed class LoadAnimate : Component
{
    public Image? imageToFill;
    public RectTransform? nut;
    public float duration = 2f;
    public float timer;
    public Vector2 startPosition = new(-466f, 0f);
    public Vector2 endPosition = new(466f, 0f);

    protected override void Start()
    {
        if (imageToFill != null) imageToFill.FillAmount = 0f;
        if (nut != null) nut.AnchoredPosition = startPosition;
    }

    protected override void Update()
    {
        if (timer >= duration) return;
        timer += World.Time.DeltaTime;
        // The last step may carry the timer past the duration, so the ratio is clamped: 2.03 of 2
        // seconds gives 1, and the bar ends exactly full with the marker on endPosition.
        var t = MathUtil.Clamp01(timer / duration);
        if (imageToFill != null) imageToFill.FillAmount = t;
        if (nut != null) nut.AnchoredPosition = startPosition + (endPosition - startPosition) * t;
    }
}
