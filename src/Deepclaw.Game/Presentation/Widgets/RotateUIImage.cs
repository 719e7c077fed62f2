using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>Spins an image about its centre at a steady rate of game time.</summary>
public sealed class RotateUIImage : Component
{
    public float rotationSpeed = 100f;
    public RectTransform? rectTransform;

    protected override void Start() => rectTransform = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (rectTransform == null) return;
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = angles with { Z = angles.Z + rotationSpeed * World.Time.DeltaTime };
    }
}
