using Deepclaw.Engine.Animation;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Flow;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>
/// Keeps a pop-up over the menu see-through while the menu still slides back into place, then fades it in,
/// so the pop-up never appears over a menu in motion. It still takes its taps (and blocks the menu's) all along.
/// </summary>
public sealed class ShowWhenMenuSettled : Component
{
    private const float FadeSeconds = 0.25f;

    public Animator? menuAnimator;
    public CanvasGroup? group;

    protected override void OnEnable() => SetAlpha(MenuMoving ? 0f : 1f);

    protected override void Update()
    {
        if (group == null) return;
        SetAlpha(MenuMoving ? 0f : group.Alpha + World.Time.UnscaledDeltaTime / FadeSeconds);
    }

    private bool MenuMoving => menuAnimator is { CurrentStateName: GameManager.StartAnimation };

    private void SetAlpha(float alpha)
    {
        if (group != null) group.Alpha = Math.Clamp(alpha, 0f, 1f);
    }
}
