using Deepclaw.Engine.Core;

namespace Deepclaw.Desktop.Tests.Window;

/// <summary>Writes down the focus and pause calls it gets.</summary>
public sealed class SmokeFocusListener : Component
{
    public List<string> Calls { get; } = [];

    protected override void OnApplicationFocus(bool hasFocus) => Calls.Add("focus " + hasFocus);

    protected override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
}
