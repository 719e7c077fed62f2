/*
 * Start turns the selected motion into one of three flags, and Update runs the first flag that is
 * set. The motions share one timer, which advances in unscaled time. Pulsing and growing set the
 * scale directly, while shaking starts a coroutine that moves the element and then puts it back.
 */
using System.Collections;
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>Pulses, grows in once, or shakes a decoration, in real time so it moves while the game is frozen.</summary>
public sealed class SmartUIAnimation : Component
{
    public Options selectedAnimation = Options.ShrinkAndExpand;
    public float shakeDistance = 10f;
    public float animationDuration = 1f;
    public float minimumScale = 0.5f;
    public float maximumScale = 1f;
    public bool ShrinkAndExpand;
    public bool AppearFromNothing;
    public bool Shake;
    public Vector2 originalPosition;
    public float timer;
    public bool isScalingUp = true;

    protected override void Start()
    {
        originalPosition = UiPosition.Get(SceneObject);
        // Update reads the flags and not this choice, so changing selectedAnimation after Start
        // has no effect.
        switch (selectedAnimation)
        {
            case Options.ShrinkAndExpand: ShrinkAndExpand = true; break;
            case Options.AppearFromNothing: AppearFromNothing = true; break;
            case Options.Shake: Shake = true; break;
        }
    }

    protected override void Update()
    {
        if (ShrinkAndExpand) Pulse();
        else if (AppearFromNothing) Grow();
        else if (Shake) CountToShake();
    }

    private void Pulse()
    {
        timer += World.Time.UnscaledDeltaTime;
        var t = timer / animationDuration;
        var from = isScalingUp ? minimumScale : maximumScale;
        var to = isScalingUp ? maximumScale : minimumScale;
        SetScale(from + (to - from) * MathUtil.Clamp01(t));
        // At the end of a leg the timer restarts and the direction flips, so the next leg begins
        // at the scale this one reached.
        if (t >= 1f)
        {
            timer = 0f;
            isScalingUp = !isScalingUp;
        }
    }

    private void Grow()
    {
        timer += World.Time.UnscaledDeltaTime;
        // The timer keeps growing, and the clamp holds the scale at its maximum.
        SetScale(minimumScale + (maximumScale - minimumScale) * MathUtil.Clamp01(timer / animationDuration));
    }

    private void CountToShake()
    {
        timer += World.Time.UnscaledDeltaTime;
        if (timer < animationDuration) return;
        timer = 0f;
        StartCoroutine(ShakeRoutine());
    }

    private IEnumerator ShakeRoutine()
    {
        var elapsed = 0f;
        while (elapsed < animationDuration)
        {
            var current = UiPosition.Get(SceneObject);
            // Each offset is added to the position left by the previous frame, so the offsets
            // accumulate until the stored position is restored at the end.
            UiPosition.Set(SceneObject, current with { X = current.X + MathF.Sin(25f * elapsed) * shakeDistance });
            elapsed += World.Time.UnscaledDeltaTime;
            yield return null;
        }
        UiPosition.Set(SceneObject, originalPosition);
    }

    private void SetScale(float s) => Transform.LocalScale = new Vector3(s, s, s);
}
