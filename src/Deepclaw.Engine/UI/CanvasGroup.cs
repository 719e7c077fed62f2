using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.UI;

/// <summary>
/// Settings for everything under an object: alpha multiplies drawing; a group that is not interactable makes
/// its buttons inert; a group that does not block raycasts lets taps fall through to what lies beneath.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
