/*
 * Works out a coin gift from the player's HeightLevel, offers it once a countdown of openings has
 * run out and an ad is ready, and hands the final amount to EarnedChanges. OpenPopupGift sets the
 * amount, CollectButtonPressed moves on to the grow panel, AdWatched multiplies the amount, and
 * Collect books it and clears the state for the next gift. The amounts and the stage number are
 * shared by these steps, and the counting coroutine reads them while it animates the labels, so
 * the order in which they change matters.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Engine.Routines;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Gifts;

/// <summary>
/// The gift that pops up every few returns to the main menu. It can be collected at once or grown in up
/// to three stages, each by a rewarded ad that multiplies it by that stage's multiplier.
/// </summary>
public sealed class PopupGift : Component
{
    public const string MultiplyText = "Multipli your reward\n by watching an AD";
    public const string CollectText = "Collect Your Gift";
    private const int StageCount = 3;

    /// <summary>
    /// Openings left before the popup is due. It starts at 2 in GameStatics, so the second opening
    /// is the first that can show it; a shown popup sets it back to maxGameCount.
    /// </summary>
    public static int popUpGiftGamesCount { get => GameStatics.Current.popUpGiftGamesCount; set => GameStatics.Current.popUpGiftGamesCount = value; }

    public int maxGameCount;
    public float firstGiftMultiplier;
    public List<float> multipliers = [];
    public string? obfuscatedDuringCurrencyString;
    /// <summary>
    /// The amount before the last multiplication, where the count-up of the current amount starts.
    /// </summary>
    public int prevGiftValue;
    /// <summary>
    /// Preview of what the gift becomes after the next ad; equal to the gift itself when there is
    /// no first multiplier.
    /// </summary>
    public int nextGift;
    /// <summary>
    /// Number of AdWatched calls since the last Collect, and the index into multipliers that the
    /// next one uses.
    /// </summary>
    public int giftStage;

    public SceneObject? popUpPanel;
    public TextLabel? bodyText;
    public TextLabel? coinsText;
    public SceneObject? adPopUpPanel;
    public TextLabel? adBodyText;
    public TextLabel? adCoinsText;
    public TextLabel? adCoinsAfterText;
    public SceneObject? coinImage;
    public SceneObject? arrow;
    public SceneObject? adButton;
    public SceneObject? noThanksButton;
    public SceneObject? black;

    public static PopupGift? Instance { get => GameStatics.Current.popupGift; private set => GameStatics.Current.popupGift = value; }

    public int giftValue
    {
        // The amount is kept only as the text ScrambledInt writes, so read and change it through
        // this property rather than through the string.
        get => ScrambledInt.Read(obfuscatedDuringCurrencyString);
        set => obfuscatedDuringCurrencyString = ScrambledInt.Write(value);
    }

    protected override void Awake()
    {
        if (!FirstInstance.Claim(Instance, this)) return;
        Instance = this;
        SceneObject.KeepAcrossLoads = true;
    }

    public void OpenPopupGift()
    {
        var heightLevel = CloudSaveSystem.cloudSaveData?.HeightLevel ?? 0;
        giftValue = MathUtil.RoundToInt(firstGiftMultiplier * heightLevel);
        World.Log.Info("Cloud Save Data : {0} , Firstgiftmultiplier{1}", heightLevel, firstGiftMultiplier);
        popUpGiftGamesCount--;
        World.Log.Info("{0} {1}", popUpGiftGamesCount, maxGameCount);
        World.Log.Info("PopUp {0}", popUpGiftGamesCount);
        // When no ad is ready the counter is not reset and goes on below zero, so each later
        // opening tries again at once.
        if (popUpGiftGamesCount <= 0 && Rewarded.Instance?.CheckIfPop1GiftReady() == true)
        {
            World.Log.Info("PopUp Inside {0}", popUpGiftGamesCount);
            CheckButtons();
            World.Log.Info("PopUpGiftGames{0} / {1}", popUpGiftGamesCount, maxGameCount);
            black?.SetActive(true);
            popUpPanel?.SetActive(true);
            popUpGiftGamesCount = maxGameCount;
        }
        // The labels are written even when the popup stays closed, so they match the amount just
        // computed.
        UpdateText();
    }

    public void CollectButtonPressed()
    {
        popUpPanel?.SetActive(false);
        black?.SetActive(true);
        adPopUpPanel?.SetActive(true);
        StartCoroutine(CountUpOverTime());
        StartCoroutine(TypeText(MultiplyText));
        StartCoroutine(AnimateUIElement(coinImage));
        nextGift = HasStage(0) ? Multiply(0, giftValue) : giftValue;
    }

    public void AdWatched()
    {
        // Example with multipliers 2 and 3 and a gift of 100: the first ad makes it 200 and
        // previews 600; the second makes it 600, finds no further stage and switches to the
        // collect text.
        var stage = giftStage;
        if (HasStage(stage))
        {
            prevGiftValue = giftValue;
            giftValue = Multiply(stage, giftValue);
            if (HasStage(stage + 1))
            {
                nextGift = Multiply(stage + 1, giftValue);
                StartCoroutine(TypeText(MultiplyText));
            }
            else
            {
                StartCoroutine(TypeText(CollectText));
                if (noThanksButton?.GetComponentInChildren<TextLabel>(true) is { } label) label.Text = "Collect";
            }
            StartCoroutine(AnimateUIElement(coinImage));
            // Must run before giftStage goes up: the layout picks which ads to ask for by the
            // stage just played, while the argument names the stage that comes next.
            CheckButtons(stage + 1);
        }
        World.Log.Info("Gift Stage : {0}", giftStage);
        giftStage++;
        StartCoroutine(CountUpOverTime());
    }

    /// <summary>Lays out the grow panel for the ad that the next press of <see cref="adButton"/> plays.</summary>
    public void CheckButtons() => CheckButtons(giftStage);

    public void Collect()
    {
        var earned = EarnedChanges.Instance!;
        // The amount and stage go into the change before the lines below clear them; clearing
        // first would book an empty gift.
        earned.Earn(PendingChange.PopupGift(earned.NewId(), giftValue, giftStage, earned.Launch));
        giftValue = 0;
        giftStage = 0;
        nextGift = 0;
        black?.SetActive(false);
        adPopUpPanel?.SetActive(false);
        popUpPanel?.SetActive(false);
    }

    public void UpdateText()
    {
        if (bodyText != null) bodyText.Text = "Claim Gift";
        if (coinsText != null) coinsText.Text = giftValue.ToString(CultureInfo.CurrentCulture);
    }

    public void UpdateAdText()
    {
        if (adCoinsText != null) adCoinsText.Text = string.Format(CultureInfo.CurrentCulture, "3X {0}", giftValue);
    }

    public void ChangeLocation() => SetX(adCoinsText?.SceneObject, 0);

    public void ResetLocation() => SetX(adCoinsText?.SceneObject, -133);

    public IEnumerator CountUpOverTime()
    {
        const float duration = 1f;
        // Start and end are fixed when the routine first runs, while nextGift is read anew in each
        // frame. With 100, 200 and 600, halfway through the labels show 150 and 400.
        var start = prevGiftValue;
        var end = giftValue;
        var elapsed = 0f;
        while (true)
        {
            if (elapsed >= duration)
            {
                // Written one frame after the count has reached its end, from the live amount, so
                // a change made during the count shows up here.
                SetText(adCoinsText, giftValue);
                yield break;
            }
            elapsed += World.Time.DeltaTime;
            var t = MathUtil.Clamp01(elapsed / duration);
            SetText(adCoinsText, MathUtil.RoundToInt(start + (end - start) * t));
            SetText(adCoinsAfterText, MathUtil.RoundToInt(end + (nextGift - end) * t));
            yield return null;
        }
    }

    public IEnumerator TypeText(string fullText)
    {
        // The whole text appears in one step; the yield only makes this a routine that
        // StartCoroutine can run.
        if (adBodyText != null) adBodyText.Text = fullText;
        yield return null;
    }

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A timed routine owned by this object.")]
    public IEnumerator AnimateUIElement(SceneObject? element)
    {
        var rect = element?.GetComponent<RectTransform>();
        if (element == null || rect == null) yield break;
        var position = rect.AnchoredPosition;
        var scale = element.Transform.LocalScale;
        yield return new WaitForSeconds(0.7f);
        // Puts back the position read before the wait, undoing any move made in those 0.7 seconds;
        // the scale is restored likewise, but with its Z set to 0.
        rect.AnchoredPosition = position;
        element.Transform.LocalScale = new Vector3(scale.X, scale.Y, 0);
    }

    /// <param name="nextAdStage">the stage whose ad the next press plays; a stage without a multiplier is not offered</param>
    private void CheckButtons(int nextAdStage)
    {
        var rewarded = Rewarded.Instance;
        var offered = false;
        // A missing multiplier decides first, so no ad is asked for a stage that could not change
        // the gift.
        if (!HasStage(nextAdStage)) ShowFinalStage();
        else if (giftStage == 0)
        {
            ResetLocation();
            adCoinsAfterText?.SceneObject.SetActive(true);
            arrow?.SetActive(true);
            // Both are asked (each question loads its ad when it is not ready).
            var second = rewarded?.CheckIfPop2GiftReady() == true;
            var first = rewarded?.CheckIfPop1GiftReady() == true;
            offered = second || first;
        }
        else if (giftStage == 1) offered = rewarded?.CheckIfPop3GiftReady() == true;
        else if (giftStage == 2) ShowFinalStage();

        // Outside stages 0 to 2 the ad button stays hidden whatever the ads answer.
        var showAd = offered && giftStage is >= 0 and < StageCount;
        adButton?.SetActive(showAd);
        if (!showAd) noThanksButton?.SetActive(true);
        // The decline button makes room at 240 beside the ad button and moves to 0 when it stands
        // alone.
        SetX(noThanksButton, showAd ? 240 : 0);
    }

    private void ShowFinalStage()
    {
        // With nothing left to preview, the second amount and the arrow go, and the current amount
        // moves from -133 to 0.
        adCoinsAfterText?.SceneObject.SetActive(false);
        ChangeLocation();
        arrow?.SetActive(false);
    }

    /// <summary>
    /// Both limits count: with two multipliers only stages 0 and 1 exist, and a fourth multiplier
    /// is never used.
    /// </summary>
    private bool HasStage(int stage) => stage < StageCount && stage < multipliers.Count;

    /// <summary>
    /// Call only after HasStage has accepted the stage; an index past the list throws.
    /// </summary>
    private int Multiply(int stage, int value) => MathUtil.RoundToInt(multipliers[stage] * value);

    private static void SetText(TextLabel? label, int value)
    {
        if (label != null) label.Text = value.ToString(CultureInfo.CurrentCulture);
    }

    private static void SetX(SceneObject? element, float x)
    {
        if (element?.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }
}
