using System.Collections;
using System.Globalization;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Engine.Routines;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;

namespace Deepclaw.Game.Presentation;

/// <summary>Writes the number labels of the menu, the in-run overlay and the game-over screen; it keeps no state of its own.</summary>
public sealed class TextManager : Component
{
    private const float GameOverCountSeconds = 0.6f;
    public required TextLabel totalCurrency;
    public required TextLabel smashLevel;
    public required TextLabel smashCost;
    public required TextLabel heightLevel;
    public required TextLabel heightCost;
    public required TextLabel duringEarned;
    public required TextLabel remainingSmashes;
    public required TextLabel duringHeight;
    public required TextLabel gameoverEarnedCoins;

    /// <summary>Beside the balance while earned coins wait to be stored.</summary>
    public required SceneObject syncingMark;

    /// <summary>One plain line about the game server: a purchase that was not made, or coins that wait for it.</summary>
    public required TextLabel storeMessage;

    /// <summary>The box the line sits in, shown and hidden with it.</summary>
    public required SceneObject storeMessageBox;

    /// <summary>The costs and the run's coins it shows.</summary>
    public required PointSystem pointSystem;

    /// <summary>The claw whose smashes it counts down.</summary>
    public required PlayerEngine playerEngine;

    private const float MessageSeconds = 5f;
    private Routine? messageTimer;

    public static TextManager? Instance { get => GameStatics.Current.textManager; private set => GameStatics.Current.textManager = value; }

    protected override void Awake() => Instance = this;

    public void RefreshMenu()
    {
        PreventScreenCapture.Instance!.CheckUnsecureEvent();
        var data = CloudSaveSystem.cloudSaveData!;
        var earned = EarnedChanges.Instance;
        var balance = CloudSaveSystem.SaturatingAdd(data.TotalCurrency, earned?.PendingCoins ?? 0);
        totalCurrency.Text = string.Format(CultureInfo.CurrentCulture, "{0}", balance);
        syncingMark.SetActive(earned?.HasPending == true);
        if (earned?.DiskFull == true) ShowStoreMessage(EarnedChanges.DiskFullText);
        else if (earned?.StoreUnreachable == true) ShowStoreMessage(EarnedChanges.UnreachableText);
        else if (storeMessage.Text == EarnedChanges.UnreachableText) HideStoreMessage();
        smashLevel.Text = data.SmashLevel.ToString(CultureInfo.CurrentCulture);
        smashCost.Text = string.Format(CultureInfo.CurrentCulture, "{0}", pointSystem.CalculatedUpgradeCosts().Item1);
        heightLevel.Text = data.HeightLevel.ToString(CultureInfo.CurrentCulture);
        heightCost.Text = string.Format(CultureInfo.CurrentCulture, " {0}", pointSystem.CalculatedUpgradeCosts().Item2);
    }

    /// <summary>Shows the line for a few seconds (real time: the game may be frozen meanwhile).</summary>
    public void ShowStoreMessage(string text, float seconds = MessageSeconds)
    {
        storeMessage.Text = text;
        storeMessageBox.SetActive(true);
        messageTimer?.Stop();
        messageTimer = StartCoroutine(HideMessageLater(seconds));
    }

    private IEnumerator HideMessageLater(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        // The unreachable store is said for as long as it lasts.
        if (EarnedChanges.Instance?.StoreUnreachable == true && storeMessage.Text == EarnedChanges.UnreachableText) yield break;
        HideStoreMessage();
    }

    private void HideStoreMessage()
    {
        storeMessage.Text = "";
        storeMessageBox.SetActive(false);
    }

    public void RefreshGameplay()
    {
        remainingSmashes.Text = playerEngine.remainingSmashes.ToString(CultureInfo.CurrentCulture);
        duringEarned.Text = pointSystem.ProtectedDuringCurrency.ToString(CultureInfo.CurrentCulture);
    }

    public void RefreshDuringHeightUI(float currentHeight)
    {
        var level = CloudSaveSystem.cloudSaveData!.HeightLevel;
        var height = (int)currentHeight;
        var shown = height < 0 ? 0 : height > level ? level : height;
        duringHeight.Text = shown.ToString(CultureInfo.CurrentCulture);
    }

    public void UpdateDuringHeight(string height) => duringHeight.Text = height;

    public void RefreshGameOver()
    {
        var earned = pointSystem.ProtectedDuringCurrency;
        StartCoroutine(IncreaseValueRoutine(gameoverEarnedCoins, earned, GameOverCountSeconds));
    }

    public IEnumerator IncreaseValueRoutine(TextLabel label, int targetValue, float duration) => CountUp(label, targetValue, duration, 0);

    public IEnumerator IncreaseValueRoutineWithStartValue(int targetValue, float duration, int startValue) =>
        CountUp(duringEarned, targetValue, duration, startValue);

    // Counts in real time, so the game-over figure still runs up while the game is frozen.
    private IEnumerator CountUp(TextLabel label, int targetValue, float duration, int startValue)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var t = MathUtil.Clamp01(elapsed / duration);
            var value = startValue + ((float)targetValue - startValue) * t;
            var shown = (float)MathUtil.CeilToInt(value);
            elapsed += World.Time.UnscaledDeltaTime;
            label.Text = shown.ToString(CultureInfo.CurrentCulture);
            yield return null;
        }
        label.Text = targetValue.ToString(CultureInfo.CurrentCulture);
    }
}
