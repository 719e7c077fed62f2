using System.Collections;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Routines;
using Deepclaw.Game.Flow;
using Deepclaw.Engine.UI;
using Deepclaw.Services.Attribution;
using Deepclaw.Services.Settings;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// The fraud checks: the scrambler behind every protected number, the report of a device value that
/// disagrees with the server, and the penalty that follows a flagged account.
/// </summary>
public sealed class GuardianAngel : Component
{
    private static readonly string ScrambleKey = BuildKeys.ScrambleKey;

    public static GuardianAngel? Instance { get => GameStatics.Current.guardianAngel; private set => GameStatics.Current.guardianAngel = value; }

    /// <summary>From the remote configuration; penalties stay off until it arrives.</summary>
    public static bool AllowPenalties { get => GameStatics.Current.AllowPenalties; set => GameStatics.Current.AllowPenalties = value; }

    public SceneObject? button_PenalizedUpgrade_SpriteIconRV;
    public Image? adImage;
    public string adSprite = "";

    /// <summary>The service the mismatch reports go to, and the key a handle is asked for with.</summary>
    public IAttributionService? attribution;
    public string attributionApiKey = "";

    protected override void Awake() => Instance = this;

    /// <summary>Exclusive-or with the fixed key, unit by unit; applying it twice gives the text back.</summary>
    public static string SimpleXOR(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return string.Create(text.Length, text, static (output, input) =>
        {
            for (var i = 0; i < input.Length; i++) output[i] = (char)(input[i] ^ ScrambleKey[i % ScrambleKey.Length]);
        });
    }

    /// <summary>Marks the height upgrade as costing an ad once the penalty applies; the mark is never taken back.</summary>
    public IEnumerator MonitorForUpgradePenalty()
    {
        var label = button_PenalizedUpgrade_SpriteIconRV?.GetComponent<TextLabel>();
        while (true)
        {
            if (GameManager.Instance?.mainMenuScreen is { ActiveInHierarchy: true })
            {
                if (label != null) label.Text = "UPGRADE";
                if (PenaltyApplies() && adImage != null)
                {
                    adImage.SceneObject.SetActive(true);
                    adImage.Sprite = adSprite;
                }
            }
            yield return new WaitForSecondsRealtime(0.25f);
        }
    }

    public static bool PenaltyApplies() => CloudSaveSystem.cloudSaveData is { GuardianDetected: true } && AllowPenalties;

    /// <summary>Tells the attribution service which watched value the device had wrong; the server's value stays here.</summary>
    public void SendHijackReport(string variableName, string originalValue, string hijackedValue)
    {
        var eventName = "Hijack_" + variableName;
        attribution?.GetInstance(attributionApiKey).SendEvent(eventName, hijackedValue);
        World.Log.Info("GuardianAngel: {0} reported with {1} (server had {2})", eventName, hijackedValue, originalValue);
    }
}
