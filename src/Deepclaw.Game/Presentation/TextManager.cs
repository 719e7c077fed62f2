using System.Collections;
using System.Globalization;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;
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

    public static TextManager? Instance { get => GameStatics.Current.textManager; private set => GameStatics.Current.textManager = value; }

    protected override void Awake() => Instance = this;

    public void RefreshMenu()
    {
        PreventScreenCapture.Instance!.CheckUnsecureEvent();
        var data = CloudSaveSystem.cloudSaveData!;
        totalCurrency.Text = string.Format(CultureInfo.CurrentCulture, "{0}", data.TotalCurrency);
        smashLevel.Text = data.SmashLevel.ToString(CultureInfo.CurrentCulture);
        smashCost.Text = string.Format(CultureInfo.CurrentCulture, "{0}", PointSystem.Instance!.CalculatedUpgradeCosts().Item1);
        heightLevel.Text = data.HeightLevel.ToString(CultureInfo.CurrentCulture);
        heightCost.Text = string.Format(CultureInfo.CurrentCulture, " {0}", PointSystem.Instance!.CalculatedUpgradeCosts().Item2);
    }

    public void RefreshGameplay()
    {
        remainingSmashes.Text = PlayerEngine.Instance!.remainingSmashes.ToString(CultureInfo.CurrentCulture);
        duringEarned.Text = PointSystem.Instance!.ProtectedDuringCurrency.ToString(CultureInfo.CurrentCulture);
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
        var earned = PointSystem.Instance!.ProtectedDuringCurrency;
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
