using System.Collections;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Routines;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>Hides its image and first child each time it is switched on, and shows them 3 seconds of game time later.</summary>
public sealed class ShowUIAfter3Seconds : Component
{
    public Image? imageComponent;

    protected override void Awake() => imageComponent = GetComponent<Image>();

    protected override void OnEnable() => StartCoroutine(ShowLater());

    private IEnumerator ShowLater()
    {
        SetShown(false);
        yield return new WaitForSeconds(3f);
        SetShown(true);
    }

    private void SetShown(bool shown)
    {
        if (imageComponent != null) imageComponent.Enabled = shown;
        if (SceneObject.Children.Count > 0) SceneObject.Children[0].SetActive(shown);
    }
}
