using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Engine.Routines;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Presentation;
using Deepclaw.Services.Cloud;
using Newtonsoft.Json;

namespace Deepclaw.Game.Gifts;

/// <summary>
/// The timed free gift. All time comes from the time service, never from the device's clock: the last
/// collection is stored in the player's document and a routine polls the service for the countdown.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "The flag canCollect and the operation CanCollect are both part of the gift's vocabulary.")]
public sealed class FreeGift : Component
{
    public const string TimeServicePath = "/api/Time/current/zone?timeZone=UTC";
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    public bool FreeGiftActive = true;
    public int timeBetweenGift = 86400;
    public string? lastGiftTime;

    /// <summary>The time service's signature of <see cref="lastGiftTime"/> when the service gave it (the first start's clock).</summary>
    public string? lastGiftSignature;
    public string? nextGiftTime;
    public string? obfuscatedDuringCurrencyString;
    public bool canWatchRv = true;
    public bool canCollect;
    public List<int> giftMultipliers = [];

    public SceneObject? giftPanel;
    public TextLabel? bodyText;
    public TextLabel? coinsText;
    public SceneObject? claimButton;
    public SceneObject? adButton;
    public SceneObject? giftButton;

    // The first gift's date could not be set at start-up (no time answer); the next answer sets it.
    private bool setupPending;

    // A collection waits for the time service; pressing collect again meanwhile must not add the gift twice.
    private bool collecting;

    // The countdown's base: the last time answer and the real time it came at.
    private const double RefreshSeconds = 30;
    private bool answered;
    private DateTime answeredTime;
    private double answeredAt;
    private double askedAt = double.NegativeInfinity;
    private bool answerWanted = true;
    private Task<TimeServiceResponse>? pendingAnswer;
    private long shownSecond = long.MinValue;
    private bool shownOpen;
    private double buttonsAt = double.NegativeInfinity;
    private string? parsedNextText;
    private DateTime parsedNext;
    private bool parsedNextValid;

    public static FreeGift? Instance { get => GameStatics.Current.freeGift; private set => GameStatics.Current.freeGift = value; }

    /// <summary>Host of the time service (a build setting); set when the scene is built.</summary>
    public string TimeServiceHost { get; set; } = "";

    public int giftValue
    {
        get => ScrambledInt.Read(obfuscatedDuringCurrencyString);
        set => obfuscatedDuringCurrencyString = ScrambledInt.Write(value);
    }

    protected override void Awake()
    {
        if (!FirstInstance.Claim(Instance, this)) return;
        giftValue = 0;
        Instance = this;
        SceneObject.KeepAcrossLoads = true;
    }

    public void InitilizeFreeGift()
    {
        MainThreadTask.Start(World, SetupDate);
        StartCoroutine(CheckFreeGift());
        GameManager.Instance?.InitializeGameContent();
    }

    public async Task SetupDate()
    {
        // A collection the last run journaled but did not see stored is the last gift: it is not given again.
        var stored = EarnedChanges.Instance?.PendingGiftTime ?? CloudSaveSystem.cloudSaveData?.LastGiftTime;
        if (!string.IsNullOrEmpty(stored))
        {
            // A time the player's document (or the journal) already holds is not written again.
            lastGiftTime = stored.Trim('"');
            if (ScheduleNextGift()) DrawGiftValue();
            return;
        }
        try
        {
            var answer = await GetSignedUtcNowFromServer();
            lastGiftTime = answer.dateTime!.Trim('"');
            lastGiftSignature = answer.signature;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException)
        {
            setupPending = true;
            World.Log.Warning("Free gift: no time for the first gift ({0}); the next time answer sets it.", e.Message);
            return;
        }
        if (ScheduleNextGift()) SaveData();
    }

    /// <summary>
    /// The collection: a fresh time from the service, then the gift is journaled and stored as earned coins.
    /// The next gift's time and value, and the triple offer, move on only once that write has committed;
    /// until then (or after a failure) the gift cannot be collected or tripled again.
    /// </summary>
    public async Task SetNewDate()
    {
        string now;
        string? signature;
        try
        {
            var answer = await GetSignedUtcNowFromServer();
            (now, signature) = (answer.dateTime!, answer.signature);
        }
        catch (Exception e) when (e is HttpRequestException or JsonException)
        {
            // Nothing is stored: the gift stays claimable as it is (a tripled gift stays tripled, once).
            World.Log.Warning("Free gift: collection failed ({0}).", e.Message);
            collecting = false;
            return;
        }
        // The claim is decided on this fresh answer, not on the countdown run on since the last one.
        if (!TakeAnswer(now, signature) || !TryNextGiftTime(out var next) || next > answeredTime)
        {
            World.Log.Warning("Free gift: the time service says the gift is not due yet; nothing collected.");
            collecting = false;
            return;
        }
        var collected = answeredTime;
        var earned = EarnedChanges.Instance!;
        var change = PendingChange.Gift(earned.NewId(), giftValue, WithoutQuotes(now), signature);
        if (!earned.Earn(change, () => GiftStored(now, collected), GiftRefused)) collecting = false;
    }

    /// <summary>The game server would not take the collection: the gift stays as it was, to be claimed when it allows.</summary>
    private void GiftRefused()
    {
        collecting = false;
        CanCollect();
    }

    private void GiftStored(string collectedText, DateTime collected)
    {
        lastGiftTime = collectedText;
        nextGiftTime = NextGiftTime(collected);
        canWatchRv = true;
        DrawGiftValue();
        collecting = false;
        shownSecond = long.MinValue;
        CanCollect();
    }

    /// <summary>The first start: the gift's clock starts at the time service's answer, with its signature.</summary>
    public void SaveData()
    {
        var move = new ChangeMove(ChangeMove.GiftClock).With("time", WithoutQuotes(lastGiftTime)).With("signature", lastGiftSignature);
        StartCoroutine(CloudSaveSystem.Instance!.SafeModify(move, ("LastGiftTime", WithoutQuotes(lastGiftTime)), ("TotalCurrency", giftValue)));
        DrawGiftValue();
    }

    private void DrawGiftValue()
    {
        var r = World.Random.Range(0.9f, 1.1f);
        giftValue = MathUtil.RoundToInt(r * (CloudSaveSystem.cloudSaveData?.HeightLevel ?? 0));
    }

    public async Task<string> GetUtcNowFromServer() => (await GetSignedUtcNowFromServer()).dateTime!;

    /// <summary>The time service's whole answer: the time and, from the game server, its signature.</summary>
    public async Task<TimeServiceResponse> GetSignedUtcNowFromServer()
    {
        var result = await World.Http.GetAsync(TimeServiceUrl, RequestTimeout);
        if (!result.IsSuccess) throw new HttpRequestException("Error: " + result.Error);
        var answer = JsonConvert.DeserializeObject<TimeServiceResponse>(result.Body);
        return answer?.dateTime != null ? answer : throw new JsonException("The time service's answer has no dateTime.");
    }

    /// <summary>
    /// Keeps the panel's countdown. The time service is asked at the start, when the panel opens, when the
    /// game resumes and every <see cref="RefreshSeconds"/> while the panel is shown; between answers the
    /// countdown runs on from the last answer by real time, so no request goes out per frame.
    /// </summary>
    public IEnumerator CheckFreeGift()
    {
        yield return new WaitForSeconds(2);
        var panelWasShown = false;
        var requestDone = new Func<bool>(() => pendingAnswer!.IsCompleted);
        while (FreeGiftActive)
        {
            var shown = giftPanel is { ActiveInHierarchy: true };
            if (shown && !panelWasShown) answerWanted = true;
            panelWasShown = shown;
            if (shown && World.Time.RealTimeSinceStart - askedAt >= RefreshSeconds) answerWanted = true;
            if (answerWanted)
            {
                answerWanted = false;
                askedAt = World.Time.RealTimeSinceStart;
                pendingAnswer = GetSignedUtcNowFromServer();
                yield return new WaitUntil(requestDone);
                var request = pendingAnswer;
                pendingAnswer = null;
                if (!request.IsCompletedSuccessfully || !TakeAnswer(request.Result.dateTime!, request.Result.signature))
                {
                    // Until the next answer nothing is counted down and nothing can be claimed.
                    answered = false;
                    ShowTimeError();
                    yield return null;
                    continue;
                }
            }
            if (answered) ShowCountdown(shown);
            yield return null;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // A paused device's clock cannot be trusted to have run on: ask again.
        if (!paused) answerWanted = true;
    }

    /// <summary>Takes a time answer as the countdown's new base; false when it cannot be read.</summary>
    private bool TakeAnswer(string serverTime, string? signature)
    {
        if (setupPending)
        {
            setupPending = false;
            lastGiftTime = serverTime.Trim('"');
            lastGiftSignature = signature;
            if (ScheduleNextGift()) SaveData();
        }
        if (!TryParseTime(serverTime, out var now))
        {
            answered = false;
            return false;
        }
        answeredTime = now;
        answeredAt = World.Time.RealTimeSinceStart;
        answered = true;
        shownSecond = long.MinValue;
        return true;
    }

    private void ShowCountdown(bool shown)
    {
        if (!TryNextGiftTime(out var next))
        {
            ShowTimeError();
            return;
        }
        var remaining = next - answeredTime - TimeSpan.FromSeconds(World.Time.RealTimeSinceStart - answeredAt);
        // The texts change once a second at most; between changes nothing is written or formatted.
        var second = remaining <= TimeSpan.Zero ? long.MinValue + 1 : remaining.Ticks / TimeSpan.TicksPerSecond;
        // The buttons follow the ad's readiness, which can change at any time.
        if (World.Time.RealTimeSinceStart - buttonsAt >= 1) RefreshButtons();
        if (second == shownSecond && shown == shownOpen) return;
        if (remaining <= TimeSpan.Zero)
        {
            if (!shown) return;
            SetTexts("Claim Gift!", giftValue.ToString(CultureInfo.CurrentCulture));
            canCollect = true;
        }
        else if (!shown)
        {
            // Nobody reads the countdown of a closed panel; it is written when the panel opens.
            canCollect = false;
        }
        else
        {
            SetTexts(string.Format(CultureInfo.CurrentCulture, "GIFT IN {0:D2}:{1:D2}:{2:D2}", remaining.Hours, remaining.Minutes, remaining.Seconds), "");
            canCollect = false;
        }
        shownSecond = second;
        shownOpen = shown;
        RefreshButtons();
    }

    private void RefreshButtons()
    {
        buttonsAt = World.Time.RealTimeSinceStart;
        CanCollect();
    }

    private bool TryNextGiftTime(out DateTime next)
    {
        if (!ReferenceEquals(nextGiftTime, parsedNextText))
        {
            parsedNextText = nextGiftTime;
            parsedNextValid = TryParseTime(nextGiftTime, out parsedNext);
        }
        next = parsedNext;
        return parsedNextValid;
    }

    public void CanCollect()
    {
        // A collection under way is not offered again until its write has committed.
        var offered = canCollect && !collecting;
        claimButton?.SetActive(offered);
        adButton?.SetActive(offered && Rewarded.Instance?.CheckIfFreeGiftReady() == true && canWatchRv);
        giftButton?.SetActive(Rewarded.Instance?.CheckIfFreeGiftReady() == true);
    }

    public void TripleGift()
    {
        giftValue = (int)Math.Min((long)giftValue * 3, int.MaxValue);
        canWatchRv = false;
        shownSecond = long.MinValue;
    }

    public void OpenGiftPanel() => giftPanel?.SetActive(true);

    public void CloseGiftPanel() => giftPanel?.SetActive(false);

    public void CollectGift()
    {
        if (collecting) return;
        collecting = true;
        CloseGiftPanel();
        CanCollect();
        MainThreadTask.Start(World, SetNewDate);
        TextManager.Instance?.RefreshMenu();
    }

    private string TimeServiceUrl =>
        (TimeServiceHost.Contains("://", StringComparison.Ordinal) ? TimeServiceHost.TrimEnd('/') : "https://" + TimeServiceHost) + TimeServicePath;

    /// <summary>Sets <see cref="nextGiftTime"/> from <see cref="lastGiftTime"/>; false (logged) when that time cannot be read.</summary>
    private bool ScheduleNextGift()
    {
        if (!TryParseTime(lastGiftTime, out var last))
        {
            World.Log.Error("Free gift: cannot read the gift time '{0}'.", lastGiftTime);
            return false;
        }
        nextGiftTime = NextGiftTime(last);
        return true;
    }

    // The culture's general format keeps whole seconds only.
    private string NextGiftTime(DateTime last) => last.AddSeconds(timeBetweenGift).ToString(CultureInfo.CurrentCulture);

    /// <summary>While the time is unknown nothing can be claimed or tripled: the buttons go too.</summary>
    private void ShowTimeError()
    {
        shownSecond = long.MinValue;
        SetTexts("Error fetching time!", "");
        canCollect = false;
        CanCollect();
    }

    private void SetTexts(string body, string coins)
    {
        if (bodyText != null) bodyText.Text = body;
        if (coinsText != null) coinsText.Text = coins;
    }

    private static string WithoutQuotes(string? text) => (text ?? "").Trim('\\', '"');

    private static bool TryParseTime(string? text, out DateTime time) =>
        DateTime.TryParse(WithoutQuotes(text), CultureInfo.CurrentCulture, DateTimeStyles.None, out time);
}
