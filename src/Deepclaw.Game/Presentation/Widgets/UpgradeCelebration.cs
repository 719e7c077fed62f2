using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>
/// A bought upgrade's feedback on its button: a short burst of coins flies out of the price and fades, and
/// the new level number pops (grows and settles back). Played by the points when a purchase is written.
/// </summary>
public sealed class UpgradeCelebration : Component
{
    private const float Seconds = 0.6f;
    private const float PopSeconds = 0.35f;
    private const float PopScale = 1.45f;
    private const float BurstReach = 170f;

    public required TextLabel levelNumber;
    public required Image[] coins;
    public required Vector2 burstFrom;

    private float age = float.NaN;
    private float fontSize;

    public bool Playing => !float.IsNaN(age);

    public void Play()
    {
        if (!Playing) fontSize = levelNumber.FontSize;
        age = 0f;
        foreach (var coin in coins) coin.SceneObject.SetActive(true);
        Pose();
    }

    protected override void Update()
    {
        if (!Playing) return;
        age += World.Time.UnscaledDeltaTime;
        if (age < Seconds)
        {
            Pose();
            return;
        }
        age = float.NaN;
        levelNumber.FontSize = fontSize;
        foreach (var coin in coins) coin.SceneObject.SetActive(false);
    }

    private void Pose()
    {
        var pop = Math.Clamp(age / PopSeconds, 0f, 1f);
        var scale = 1f + (PopScale - 1f) * MathF.Sin(pop * MathF.PI);
        levelNumber.FontSize = fontSize * scale;
        var t = age / Seconds;
        var reach = BurstReach * (1f - (1f - t) * (1f - t));
        for (var i = 0; i < coins.Length; i++)
        {
            // Fanned upwards, from up-left to up-right.
            var angle = MathF.PI * (0.15f + 0.7f * i / MathF.Max(1, coins.Length - 1));
            var rect = coins[i].SceneObject.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = burstFrom + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            coins[i].Color = coins[i].Color.WithAlpha(1f - t);
        }
    }
}
