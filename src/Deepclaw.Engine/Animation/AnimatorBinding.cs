/*
 * Evaluates one track at a given time and writes the value to its target, replacing only the
 * driven axis or alpha. The animator rebuilds its bindings on entering a state, then applies them
 * in LateUpdate.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;

namespace Deepclaw.Engine.Animation;

/// <summary>A track of the current state tied to the object it drives (found when the state is entered).</summary>
internal readonly struct AnimatorBinding(AnimationTrack track, SceneObject target)
{
    /// <summary>
    /// Looked up once per binding, so a component added later is not driven until a state is
    /// entered again.
    /// </summary>
    private readonly RectTransform? rect = target.GetComponent<RectTransform>();
    private readonly CanvasGroup? group = target.GetComponent<CanvasGroup>();

    public void Apply(float time)
    {
        // Time is in seconds, not normalised: halfway through a 2 second state it is 1.
        var value = track.Evaluate(time);
        var transform = target.Transform;
        switch (track.Property)
        {
            // With a rectangle, position keys set the anchored position; the unguarded cases below
            // serve plain objects.
            case AnimatedProperty.PositionX when rect != null:
                rect.AnchoredPosition = rect.AnchoredPosition with { X = value };
                break;
            case AnimatedProperty.PositionY when rect != null:
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = value };
                break;
            case AnimatedProperty.PositionX:
                transform.LocalPosition = transform.LocalPosition with { X = value };
                break;
            case AnimatedProperty.PositionY:
                transform.LocalPosition = transform.LocalPosition with { Y = value };
                break;
            case AnimatedProperty.ScaleX:
                transform.LocalScale = transform.LocalScale with { X = value };
                break;
            case AnimatedProperty.ScaleY:
                transform.LocalScale = transform.LocalScale with { Y = value };
                break;
            case AnimatedProperty.RotationZ:
                transform.LocalEulerAngles = transform.LocalEulerAngles with { Z = value };
                break;
            // Without a group no case matches, and the value is dropped silently.
            case AnimatedProperty.Alpha when group != null:
                group.Alpha = value;
                break;
        }
    }
}
