using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Presentation;

/// <summary>
/// Shows the world's notices to the player one at a time, in a panel over every screen, each until the
/// player closes it: where damaged data was moved, a configuration that was refused.
/// </summary>
public sealed class NoticeBoard : Component
{
    /// <summary>The panel's canvas; off while there is nothing to show.</summary>
    public SceneObject? panel;

    public TextLabel? message;

    private int shown;

    protected override void Awake()
    {
        if (World.Preferences.DamagedCopy is { } copy)
            World.Notices.Add($"The preferences file {World.Preferences.FilePath} was damaged; it was moved to {copy} and the preferences start again from their defaults.");
    }

    protected override void Update()
    {
        if (panel == null || message == null || panel.ActiveSelf || shown >= World.Notices.Count) return;
        message.Text = World.Notices.All[shown++];
        panel.SetActive(true);
    }

    /// <summary>The panel's button: this notice is read.</summary>
    public void Close() => panel?.SetActive(false);
}
