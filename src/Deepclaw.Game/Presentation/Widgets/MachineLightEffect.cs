/*
 * Fades an image in and out by computing its alpha from the game clock in each Update, with no
 * state of its own.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>A breathing light: the image's alpha goes 0 → 1 → 0 every 2 × <see cref="fadeDuration"/> of game time.</summary>
public sealed class MachineLightEffect : Component
{
    public Image? image;
    public float fadeDuration = 2f;

    protected override void Start()
    {
        image = GetComponent<Image>();
        if (image == null) World.Log.Error("MachineLightEffect: no Image component found on '{0}'.", SceneObject.Name);
    }

    protected override void Update()
    {
        if (image == null) return;
        var x = (float)(World.Time.GameTimeSinceStart / fadeDuration);
        // Folds the time, counted in fades, into 0 to 2. At 3 seconds with 2-second fades x and r
        // are 1.5, so the alpha is 1 - 0.5 = 0.5.
        var r = MathUtil.Clamp(x - 2f * MathF.Floor(x / 2f), 0f, 2f);
        image.Color = image.Color.WithAlpha(1f - MathF.Abs(r - 1f));
    }
}
