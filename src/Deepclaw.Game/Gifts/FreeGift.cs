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
        _ = SetupDate();
        StartCoroutine(CheckFreeGift());
        GameManager.Instance?.InitializeGameContent();
    }

    public async Task SetupDate()
    {
        var stored = CloudSaveSystem.cloudSaveData?.LastGiftTime;
        if (!string.IsNullOrEmpty(stored)) lastGiftTime = stored.Trim('"');
        else
        {
            try
            {
                lastGiftTime = (await GetUtcNowFromServer()).Trim('"');
            }
            catch (Exception e) when (e is HttpRequestException or JsonException)
            {
                setupPending = true;
                World.Log.Warning("Free gift: no time for the first gift ({0}); the next time answer sets it.", e.Message);
                return;
            }
        }
        if (ScheduleNextGift()) SaveData();
    }

    public async Task SetNewDate()
    {
        try
        {
            lastGiftTime = await GetUtcNowFromServer();
        }
        catch (Exception e) when (e is HttpRequestException or JsonException)
        {
            // Nothing is stored: the gift stays claimable.
            World.Log.Warning("Free gift: collection failed ({0}).", e.Message);
            return;
        }
        finally
        {
            collecting = false;
        }
        if (ScheduleNextGift()) SaveData();
    }

    public void SaveData()
    {
        StartCoroutine(CloudSaveSystem.Instance!.SafeModify(("LastGiftTime", WithoutQuotes(lastGiftTime)), ("TotalCurrency", giftValue)));
        var r = World.Random.Range(0.9f, 1.1f);
        giftValue = MathUtil.RoundToInt(r * (CloudSaveSystem.cloudSaveData?.HeightLevel ?? 0));
    }

    public async Task<string> GetUtcNowFromServer()
    {
        var result = await World.Http.GetAsync(TimeServiceUrl, RequestTimeout);
        if (!result.IsSuccess) throw new HttpRequestException("Error: " + result.Error);
        var answer = JsonConvert.DeserializeObject<TimeServiceResponse>(result.Body);
        return answer?.dateTime ?? throw new JsonException("The time service's answer has no dateTime.");
    }

    public IEnumerator CheckFreeGift()
    {
        yield return new WaitForSeconds(2);
        while (FreeGiftActive)
        {
            var request = GetUtcNowFromServer();
            yield return new WaitUntil(() => request.IsCompleted);
            if (!request.IsCompletedSuccessfully)
            {
                ShowTimeError();
                yield return null;
                continue;
            }
            var serverTime = request.Result;
            if (setupPending)
            {
                setupPending = false;
                lastGiftTime = serverTime.Trim('"');
                if (ScheduleNextGift()) SaveData();
            }
            if (!TryParseTime(nextGiftTime, out var next) || !TryParseTime(serverTime, out var now))
            {
                ShowTimeError();
                yield return null;
                continue;
            }
            var remaining = next - now;
            if (remaining <= TimeSpan.Zero)
            {
                if (giftPanel is { ActiveInHierarchy: true })
                {
                    SetTexts("Claim Gift!", giftValue.ToString(CultureInfo.CurrentCulture));
                    canCollect = true;
                }
            }
            else
            {
                SetTexts(string.Format(CultureInfo.CurrentCulture, "GIFT IN {0:D2}:{1:D2}:{2:D2}", remaining.Hours, remaining.Minutes, remaining.Seconds), "");
                canCollect = false;
            }
            CanCollect();
            yield return null;
        }
    }

    public void CanCollect()
    {
        claimButton?.SetActive(canCollect);
        adButton?.SetActive(canCollect && Rewarded.Instance?.CheckIfFreeGiftReady() == true && canWatchRv);
        giftButton?.SetActive(Rewarded.Instance?.CheckIfFreeGiftReady() == true);
    }

    public void TripleGift()
    {
        giftValue *= 3;
        canWatchRv = false;
    }

    public void OpenGiftPanel() => giftPanel?.SetActive(true);

    public void CloseGiftPanel() => giftPanel?.SetActive(false);

    public void CollectGift()
    {
        if (collecting) return;
        collecting = true;
        CloseGiftPanel();
        _ = SetNewDate();
        TextManager.Instance?.RefreshMenu();
        canWatchRv = true;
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
        // The culture's general format keeps whole seconds only.
        nextGiftTime = last.AddSeconds(timeBetweenGift).ToString(CultureInfo.CurrentCulture);
        return true;
    }

    private void ShowTimeError()
    {
        SetTexts("Error fetching time!", "");
        canCollect = false;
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
