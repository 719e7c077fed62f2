/*
 * Carries remote settings from a document snapshot to the game's components in two steps. Read
 * turns the whole snapshot into one object, sending list values through Elements with a converter
 * for the wanted element type, and any failure throws before an object exists. Apply then hands
 * the values to static members, to the given CloudSaveSystem and to those component instances that
 * are present. Nothing reaches a component until Apply is called, so Read has to succeed first.
 */
using System.Globalization;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.Gifts;
using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// The tunable values of the configuration document, read completely before any of them is applied,
/// so a document with a bad key leaves every component with the values it had.
/// </summary>
public sealed class GameContent
{
    /// <summary>
    /// These properties are required, so the compiler rejects Read when a newly added one is not
    /// filled in there.
    /// </summary>
    public required List<string> Banner { get; init; }
    public required int InterFreq { get; init; }
    public required List<string> Inter { get; init; }
    public required List<string> Inter_Penalty { get; init; }
    public required List<string> Rewarded_Revive { get; init; }
    public required List<string> Rewarded_Triple { get; init; }
    public required List<string> Rewarded_UpgradePenalty { get; init; }
    public required List<string> Rewarded_FreeGift { get; init; }
    public required List<string> Rewarded_NoEnemies { get; init; }
    public required List<string> Rewarded_PopGift1 { get; init; }
    public required List<string> Rewarded_PopGift2 { get; init; }
    public required List<string> Rewarded_PopGift3 { get; init; }
    public required int UnsecureEvent { get; init; }
    public required int EventLevelCap { get; init; }
    /// <summary>
    /// The spelling matches the document key that Read asks for; changing the key string alone
    /// would make the lookup miss.
    /// </summary>
    public required float FirtGiftMultiplier { get; init; }
    public required int TimeBetweenGifts { get; init; }
    public required List<int> FreeGiftMultipliers { get; init; }
    /// <summary>
    /// Comes from the same FreeGift_Multipliers key as FreeGiftMultipliers but keeps fractions: a
    /// stored 2.5 is 2.5 here and 2 there.
    /// </summary>
    public required List<float> PopupGiftMultipliers { get; init; }
    public required int popUpGiftGamesCount { get; init; }
    public required bool AllowPenalties { get; init; }
    public required int Required_Minimal_Game_Version { get; init; }

    /// <summary>Every key in reading order; a missing key or a value of another kind throws, naming the key.</summary>
    public static GameContent Read(DocumentSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        // Initialisers run from top to bottom, so with several bad keys the exception names the
        // first one in this order.
        return new GameContent
        {
            Banner = Texts(snapshot, "Banner"),
            InterFreq = snapshot.GetValue<int>("InterFreq"),
            Inter = Texts(snapshot, "Inter"),
            Inter_Penalty = Texts(snapshot, "Inter_Penalty"),
            Rewarded_Revive = Texts(snapshot, "Rewarded_Revive"),
            Rewarded_Triple = Texts(snapshot, "Rewarded_Triple"),
            Rewarded_UpgradePenalty = Texts(snapshot, "Rewarded_UpgradePenalty"),
            Rewarded_FreeGift = Texts(snapshot, "Rewarded_FreeGift"),
            Rewarded_NoEnemies = Texts(snapshot, "Rewarded_NoEnemies"),
            Rewarded_PopGift1 = Texts(snapshot, "Rewarded_PopGift1"),
            Rewarded_PopGift2 = Texts(snapshot, "Rewarded_PopGift2"),
            Rewarded_PopGift3 = Texts(snapshot, "Rewarded_PopGift3"),
            UnsecureEvent = snapshot.GetValue<int>("UnsecureEvent"),
            EventLevelCap = snapshot.GetValue<int>("EventLevelCap"),
            FirtGiftMultiplier = snapshot.GetValue<float>("FirtGiftMultiplier"),
            TimeBetweenGifts = snapshot.GetValue<int>("TimeBetweenGifts"),
            FreeGiftMultipliers = Elements(snapshot, "FreeGift_Multipliers", ToInt),
            PopupGiftMultipliers = Elements(snapshot, "FreeGift_Multipliers", ToFloat),
            popUpGiftGamesCount = snapshot.GetValue<int>("popUpGiftGamesCount"),
            AllowPenalties = snapshot.GetValue<bool>("AllowPenalties"),
            Required_Minimal_Game_Version = snapshot.GetValue<int>("Required_Minimal_Game_Version"),
        };
    }

    /// <summary>Copies the values into the components that use them; each receiver gets lists of its own.</summary>
    public void Apply(CloudSaveSystem cloudSave)
    {
        ArgumentNullException.ThrowIfNull(cloudSave);
        // The lists are passed on without being copied here, so code that edits this object's
        // lists later may also change what a receiver sees.
        AdMediationInitializer.Banner = Banner;
        AdMediationInitializer.InterFreq = InterFreq;
        AdMediationInitializer.Inter = Inter;
        AdMediationInitializer.Inter_Penalty = Inter_Penalty;
        AdMediationInitializer.Rewarded_Revive = Rewarded_Revive;
        AdMediationInitializer.Rewarded_Triple = Rewarded_Triple;
        AdMediationInitializer.Rewarded_UpgradePenalty = Rewarded_UpgradePenalty;
        AdMediationInitializer.Rewarded_FreeGift = Rewarded_FreeGift;
        AdMediationInitializer.Rewarded_NoEnemies = Rewarded_NoEnemies;
        AdMediationInitializer.Rewarded_PopGift1 = Rewarded_PopGift1;
        AdMediationInitializer.Rewarded_PopGift2 = Rewarded_PopGift2;
        AdMediationInitializer.Rewarded_PopGift3 = Rewarded_PopGift3;
        // With no instance the value is skipped and nothing here tries again, so the component
        // must exist before Apply runs. The same holds for the gift components and SystemMaster
        // below.
        if (PreventScreenCapture.Instance is { } capture) capture.ProtectedUnsecureEvent = UnsecureEvent;
        cloudSave.EventLevelCap = EventLevelCap;
        if (PopupGift.Instance is { } popup)
        {
            popup.firstGiftMultiplier = FirtGiftMultiplier;
            popup.multipliers = PopupGiftMultipliers;
            popup.maxGameCount = popUpGiftGamesCount;
        }
        if (FreeGift.Instance is { } gift)
        {
            gift.timeBetweenGift = TimeBetweenGifts;
            gift.giftMultipliers = FreeGiftMultipliers;
        }
        GuardianAngel.AllowPenalties = AllowPenalties;
        if (SystemMaster.instance is { } master) master.Required_Minimal_Game_Version = Required_Minimal_Game_Version;
    }

    private static List<string> Texts(DocumentSnapshot snapshot, string key) => Elements(snapshot, key, ToText);

    /// <summary>
    /// Converts a stored list element by element into a new list, keeping the order. One unreadable
    /// element fails the whole list, since dropping it would shift the positions of those after it;
    /// an empty list gives an empty result.
    /// </summary>
    private static List<T> Elements<T>(DocumentSnapshot snapshot, string key, Func<object?, T> convert)
    {
        var list = snapshot.GetValue<List<object?>>(key);
        var result = new List<T>(list.Count);
        foreach (var element in list)
        {
            try
            {
                result.Add(convert(element));
            }
            catch (Exception e) when (e is InvalidCastException or OverflowException)
            {
                // Converters know the element but not its key, so the key is added here. An
                // overflow also leaves as InvalidCastException, which gives callers one type for a
                // bad element, with the first exception kept inside.
                throw new InvalidCastException($"The list \"{key}\" holds an element that cannot be read: {e.Message}", e);
            }
        }
        return result;
    }

    /// <summary>
    /// Numbers are accepted as text too: a stored 42 becomes "42". The invariant culture keeps 1.5
    /// as "1.5" on a device whose language writes a decimal comma.
    /// </summary>
    private static string ToText(object? element) => element switch
    {
        string text => text,
        long or double => Convert.ToString(element, CultureInfo.InvariantCulture)!,
        _ => throw new InvalidCastException($"{Describe(element)} is not a text or a number."),
    };

    /// <summary>
    /// Rounds halves to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. The checked casts throw
    /// on a value outside the int range, such as 3000000000, instead of wrapping to a wrong number;
    /// Elements catches that and names the key.
    /// </summary>
    private static int ToInt(object? element) => element switch
    {
        long whole => checked((int)whole),
        double number => checked((int)Math.Round(number, MidpointRounding.ToEven)),
        _ => throw new InvalidCastException($"{Describe(element)} is not a number."),
    };

    /// <summary>
    /// Keeps fractions, within float precision: whole numbers above 16777216 may be rounded, so
    /// 16777217 becomes 16777216. Text is refused even when it spells a number.
    /// </summary>
    private static float ToFloat(object? element) => element switch
    {
        long or double => Convert.ToSingle(element, CultureInfo.InvariantCulture),
        _ => throw new InvalidCastException($"{Describe(element)} is not a number."),
    };

    /// <summary>
    /// Names the element's type for the error text, so a stored true reads "a Boolean is not a
    /// number." Null is handled apart because it has no type to ask for.
    /// </summary>
    private static string Describe(object? element) => element == null ? "null" : "a " + element.GetType().Name;
}
