using Deepclaw.Engine.Core;
using Deepclaw.Services.Capture;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// Decides whether the system may capture the game's screen. Blocked from launch; once the configuration gives a
/// positive threshold, capture is allowed below that height level and blocked from it on.
/// </summary>
public sealed class PreventScreenCapture : Component
{
    public static PreventScreenCapture? Instance { get => GameStatics.Current.preventScreenCapture; private set => GameStatics.Current.preventScreenCapture = value; }

    public string? obfuscatedUnsecureEventString;
    public bool isCaptureBlocked = true;

    /// <summary>The window bridge that applies the secure flag.</summary>
    public IScreenCaptureBridge? captureBridge;

    public int ProtectedUnsecureEvent
    {
        get => ScrambledInt.Read(obfuscatedUnsecureEventString);
        set => obfuscatedUnsecureEventString = ScrambledInt.Write(value);
    }

    protected override void Awake()
    {
        Instance = this;
        UpdateCaptureState();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) UpdateCaptureState();
    }

    public void CheckUnsecureEvent()
    {
        var level = CloudSaveSystem.cloudSaveData?.HeightLevel ?? 0;
        World.Log.Info("PreventScreenCapture: New Event display value {0} detected, Checking..", level);
        var threshold = ProtectedUnsecureEvent;
        if (threshold < 1) return;
        if (level < threshold && isCaptureBlocked) isCaptureBlocked = false;
        else if (level >= threshold && !isCaptureBlocked) isCaptureBlocked = true;
        World.Log.Info("PreventScreenCapture: Is Capture Blockage set to - {0}", isCaptureBlocked);
        UpdateCaptureState();
    }

    public void UpdateCaptureState()
    {
        var blocked = isCaptureBlocked;
        captureBridge?.RunOnUiThread(window =>
        {
            if (blocked) window.AddFlags(window.FlagSecure);
            else window.ClearFlags(window.FlagSecure);
        });
    }
}
