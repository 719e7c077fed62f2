using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>
/// The word at the end of a sound button, "On" or "Off" as its speaker picture shows, so a muted button reads
/// as switched off rather than as one that cannot be pressed.
/// </summary>
public sealed class SoundSwitchLabel : Component
{
    public const string OnText = "On";
    public const string OffText = "Off";

    public required Image speaker;
    public required string offSprite;
    public required TextLabel label;

    protected override void Update() => label.Text = speaker.Sprite == offSprite ? OffText : OnText;
}
