using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>
/// A loading bar that fills once over <see cref="duration"/> of game time while a marker slides along it, held
/// back by <see cref="progress"/> when it has one.
/// </summary>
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

    /// <summary>When set, the bar fills no further than the work it reports done (0 to 1), so it never shows more than there is.</summary>
    public Func<float>? progress;

    protected override void Update()
    {
        if (timer >= duration && progress == null) return;
        if (timer < duration) timer += World.Time.DeltaTime;
        var t = MathUtil.Clamp01(timer / duration);
        if (progress != null) t = MathF.Min(t, MathUtil.Clamp01(progress()));
        if (imageToFill != null) imageToFill.FillAmount = t;
        if (nut != null) nut.AnchoredPosition = startPosition + (endPosition - startPosition) * t;
    }
}
