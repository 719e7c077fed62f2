using System.Globalization;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Presentation;

/// <summary>
/// The connecting screen's line about a start-up step that failed: what is wrong and when it is tried
/// again, counting down in real time, with a button that tries at once.
/// </summary>
public sealed class ConnectingNotice : Component
{
    public required TextLabel message;
    public required SceneObject retryButton;

    /// <summary>The crossed-out network picture: shown only while the last connection check failed.</summary>
    public SceneObject? offlineIcon;

    private string problem = "";
    private double retryAt = double.NaN;

    public static string Describe(StartupFault fault) => fault switch
    {
        StartupFault.SignIn => "Can't sign in to the game server.",
        StartupFault.Configuration => "The game server's settings can't be read.",
        StartupFault.PlayerData => "Your saved game can't be read.",
        _ => "Can't reach the game server.",
    };

    /// <summary>Says the fault and that it is tried again in <paramref name="seconds"/>.</summary>
    public void Show(StartupFault fault, int seconds)
    {
        problem = Describe(fault);
        retryAt = World.Time.RealTimeSinceStart + seconds;
        message.SceneObject.SetActive(true);
        retryButton.SetActive(true);
        Refresh();
    }

    /// <summary>The retry has started: the button goes until it fails again.</summary>
    public void Retrying()
    {
        retryAt = double.NaN;
        retryButton.SetActive(false);
        Refresh();
    }

    /// <summary>A connection check has answered; the offline picture shows only when it actually failed.</summary>
    public void ProbeAnswered(bool reached) => offlineIcon?.SetActive(!reached);

    public void Hide()
    {
        problem = "";
        retryAt = double.NaN;
        message.SceneObject.SetActive(false);
        retryButton.SetActive(false);
    }

    protected override void Update()
    {
        if (problem.Length > 0) Refresh();
    }

    private void Refresh()
    {
        var left = Math.Ceiling(retryAt - World.Time.RealTimeSinceStart);
        message.Text = double.IsNaN(retryAt) || left <= 0
            ? problem + " Retrying now."
            : string.Format(CultureInfo.CurrentCulture, "{0} Retrying in {1} s", problem, left);
    }
}
