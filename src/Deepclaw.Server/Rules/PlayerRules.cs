using System.Globalization;
using Deepclaw.Server.Fields;
using static Deepclaw.Server.Rules.PlayerFields;

namespace Deepclaw.Server.Rules;

/// <summary>
/// Judges one change of a player's document against the stored document, the configuration, the server's
/// memory of the player's runs and the server's clock. A change is accepted only as one move the game makes:
/// a new player's defaults, an upgrade purchase, a bank, a triple, a revive, a free gift (or the start of its
/// clock), a pop-up gift, the attribution texts, milestone flags, the fraud flag, or a write-back that changes
/// nothing the rules watch. Anything else is refused with the rule's name.
/// </summary>
public static class PlayerRules
{
    /// <summary>
    /// How far the written gift time may lie behind the server's clock: the game asks the time service, then
    /// waits for its transaction queue and the probe before writing; a later write loses nothing but the gift.
    /// </summary>
    public static readonly TimeSpan GiftTimeLate = TimeSpan.FromMinutes(15);

    /// <summary>How far ahead of the server's clock the written gift time may be (clocks of two servers).</summary>
    public static readonly TimeSpan GiftTimeEarly = TimeSpan.FromMinutes(1);

    private static readonly HashSet<string> EarnedMoves = new(StringComparer.Ordinal) { "bank", "triple", "gift", "popup-gift" };

    public static RuleVerdict Judge(OrderedDictionary<string, object?>? stored, OrderedDictionary<string, object?> written,
        GameConfiguration configuration, RunHistory history, DateTimeOffset now)
    {
        var merged = new OrderedDictionary<string, object?>(stored ?? new OrderedDictionary<string, object?>(), StringComparer.Ordinal);
        foreach (var (key, value) in written) merged[key] = value;
        RuleVerdict Refuse(string rule, string reason) => RuleVerdict.Refuse(rule, reason, merged, history);

        foreach (var (key, value) in written)
        {
            if (!Kinds.TryGetValue(key, out var kind)) return Refuse("unknown-field", $"\"{key}\" is not a field of a player's document.");
            if (!Fits(kind, value)) return Refuse("field-kind", $"\"{key}\" must hold {Describe(kind)}.");
        }
        return stored is null
            ? JudgeNewPlayer(merged, configuration, Refuse)
            : JudgeChange(stored, merged, configuration, history, now, Refuse);
    }

    /// <summary>A new player's document is the configuration's defaults, with no milestone reported yet.</summary>
    private static RuleVerdict JudgeNewPlayer(OrderedDictionary<string, object?> merged, GameConfiguration configuration,
        Func<string, string, RuleVerdict> refuse)
    {
        foreach (var key in new[] { TotalCurrency, HeightLevel, SmashLevel, RvCount, GuardianDetected, LastGiftTime, Event })
        {
            if (!configuration.TryGetDefault(key, out var expected)) return refuse("new-player", $"The configuration has no default for \"{key}\".");
            if (!merged.TryGetValue(key, out var value)) return refuse("new-player", $"A new player's document needs \"{key}\".");
            if (!FieldJson.Same(value, expected)) return refuse("new-player", $"A new player starts with the configuration's \"{key}\".");
        }
        var thresholds = (List<object?>)merged[Event]!;
        if (!merged.TryGetValue(IsEventOnce, out var flags) || flags is not List<object?> flagList
            || flagList.Count != thresholds.Count || flagList.Any(flag => flag is not false))
            return refuse("new-player", "A new player has one unreported milestone per threshold.");
        foreach (var key in Attribution)
        {
            if (!merged.TryGetValue(key, out var value)) continue;
            var expected = configuration.TryGetDefault(key, out var fromConfiguration) && fromConfiguration is string text ? text : "";
            if (!Equals(value, expected) && !Equals(value, "")) return refuse("new-player", $"A new player starts with the configuration's \"{key}\".");
        }
        if (merged.TryGetValue(AppliedChanges, out var applied) && applied is List<object?> { Count: > 0 })
            return refuse("new-player", "A new player has applied no change yet.");
        return RuleVerdict.Accept("new-player", merged, RunHistory.None);
    }

    private static RuleVerdict JudgeChange(OrderedDictionary<string, object?> stored, OrderedDictionary<string, object?> merged,
        GameConfiguration configuration, RunHistory history, DateTimeOffset now, Func<string, string, RuleVerdict> refuse)
    {
        bool Changed(string key) => !FieldJson.Same(stored.GetValueOrDefault(key), merged.GetValueOrDefault(key));

        if (Changed(GuardianDetected) && !(stored.GetValueOrDefault(GuardianDetected) is false && merged[GuardianDetected] is true))
            return refuse("guardian-flag", "GuardianDetected only goes from false to true.");
        foreach (var key in Attribution)
        {
            if (Changed(key) && !IsEmptyText(stored.GetValueOrDefault(key)))
                return refuse("attribution-once", $"\"{key}\" is set once.");
        }
        if (Changed(Event)) return refuse("milestone-thresholds", "\"Event\" holds the configuration's thresholds and does not change.");
        if (Changed(IsEventOnce) && MilestoneFault(stored, merged) is { } milestone) return refuse("milestone-flags", milestone);

        long oldCoins = Int(stored, TotalCurrency), oldHeight = Int(stored, HeightLevel), oldSmash = Int(stored, SmashLevel);
        var coins = Int(merged, TotalCurrency) - oldCoins;
        var height = Int(merged, HeightLevel) - oldHeight;
        var smash = Int(merged, SmashLevel) - oldSmash;
        var rewards = Int(merged, RvCount) - Int(stored, RvCount);
        var giftTime = Changed(LastGiftTime);
        if (Int(merged, TotalCurrency) < 0) return refuse("balance", "TotalCurrency cannot go below zero.");

        string move;
        var next = history;
        if (height != 0 || smash != 0)
        {
            if (rewards != 0 || giftTime) return refuse("one-move", "An upgrade changes only the coins and one level.");
            long price;
            if (height == 10 && smash == 0) (move, price) = ("purchase-height", UpgradePrices.Height((int)oldHeight));
            else if (smash == 1 && height == 0) (move, price) = ("purchase-smash", UpgradePrices.Smash((int)oldSmash));
            else return refuse("upgrade-step", "An upgrade raises HeightLevel by 10 or SmashLevel by 1.");
            if (oldCoins < price) return refuse("balance", $"The upgrade costs {price} and the balance is {oldCoins}.");
            if (coins != -price) return refuse("upgrade-price", $"The upgrade costs {price}; the change takes {-coins}.");
        }
        else if (rewards != 0)
        {
            if (rewards != 1) return refuse("rv-count", "RvCount only grows by one.");
            if (giftTime) return refuse("one-move", "A revive or a triple does not touch the gift's time.");
            if (coins < 0) return refuse("balance", "Coins go down only by an upgrade's price.");
            if (coins == 0) move = "revive";
            else
            {
                // The triple banks twice the run's coins once more, right after that run was banked.
                if (history.LastRunCoins <= 0 || history.RunTripled) return refuse("triple", "A triple follows a banked run, once.");
                if (coins != 2 * history.LastRunCoins) return refuse("triple", $"The triple adds twice the run's {history.LastRunCoins} coins.");
                move = "triple";
                next = history with { RunTripled = true };
            }
        }
        else if (giftTime)
        {
            if (coins < 0) return refuse("balance", "Coins go down only by an upgrade's price.");
            if (GiftFault(stored, merged, configuration, now, coins, (int)oldHeight) is { } gift) return refuse(gift.Rule, gift.Reason);
            move = IsEmptyText(stored.GetValueOrDefault(LastGiftTime)) ? "gift-clock" : "gift";
        }
        // A run that earned nothing is banked too (no coins, its change id), and it is a return to the menu like any other.
        else if (coins > 0 || coins == 0 && Changed(AppliedChanges) && merged.GetValueOrDefault(GuardianDetected) is not true)
        {
            var runBound = RunPay.Bound((int)oldHeight, (int)oldSmash);
            var runCanEnd = RunPay.RunCanEnd(history.RunClock, now);
            // Moments after a bank, coins a pop-up gift could pay are that gift, which opens as the player is back at the menu.
            var justBanked = history.LastRunAt is { } lastBank && now - lastBank < RunPay.ShortestRun;
            var popupBound = GiftBounds.PopupGift((int)oldHeight, configuration.FirstGiftMultiplier, configuration.GiftMultipliers);
            // The pop-up opens at the second return to the menu after the game starts, then every
            // popUpGiftGamesCount returns; each return follows a banked run.
            var runsPerPopup = Math.Max(1, Math.Min(2, configuration.PopupGiftGamesCount));
            var popupDue = history.RunsSincePopup >= runsPerPopup;
            var popupFits = popupDue && coins > 0 && coins <= popupBound;
            if (coins <= runBound && runCanEnd && !(justBanked && popupFits))
            {
                move = "bank";
                next = new RunHistory(now, coins, false, history.RunsSincePopup + 1) { RunClock = RunPay.NextRunClock(history.RunClock, now) };
            }
            else if (popupFits)
            {
                move = "popup-gift";
                next = history with { RunsSincePopup = 0 };
            }
            else if (coins <= runBound) return refuse("run-frequency", "Runs end at most once every 3.6 seconds, and no more than an hour of runs bank at once.");
            else
            {
                var popup = popupDue ? $"; a pop-up gift, at most {popupBound}" : $"; a pop-up gift comes after {runsPerPopup} runs";
                return refuse("bank", $"One run pays at most {runBound} at HeightLevel {oldHeight} and SmashLevel {oldSmash}{popup}.");
            }
        }
        else if (coins < 0) return refuse("balance", "Coins go down only by an upgrade's price.");
        else if (Changed(GuardianDetected)) move = "fraud-flag";
        else if (Attribution.Any(Changed)) move = "attribution";
        else if (Changed(IsEventOnce)) move = "milestone";
        else move = "write-back";

        var economy = move is not ("fraud-flag" or "attribution" or "milestone" or "write-back");
        if (economy && (Changed(GuardianDetected) || Attribution.Any(Changed)))
            return refuse("one-move", "The fraud flag and the attribution texts change on their own.");
        if (Changed(AppliedChanges) && AppliedChangesFault(stored, merged, move) is { } applied) return refuse("applied-changes", applied);
        return RuleVerdict.Accept(move, merged, next);
    }

    /// <summary>A milestone is reported once, when HeightLevel reaches its threshold.</summary>
    private static string? MilestoneFault(OrderedDictionary<string, object?> stored, OrderedDictionary<string, object?> merged)
    {
        var after = merged.GetValueOrDefault(IsEventOnce) as List<object?> ?? [];
        var before = stored.GetValueOrDefault(IsEventOnce) as List<object?> ?? after.Select(_ => (object?)false).ToList();
        var thresholds = merged.GetValueOrDefault(Event) as List<object?> ?? [];
        if (after.Count != before.Count) return "\"IsEventOnce\" keeps its length.";
        var level = Int(merged, HeightLevel);
        for (var i = 0; i < after.Count; i++)
        {
            if (before[i] is true && after[i] is not true) return "A reported milestone stays reported.";
            if (before[i] is not true && after[i] is true && (i >= thresholds.Count || level < (long)thresholds[i]!))
                return $"Milestone {i} is not reached at HeightLevel {level}.";
        }
        return null;
    }

    /// <summary>
    /// A free gift: the written time is the server's time of the collection, the stored time is at least
    /// TimeBetweenGifts back by the server's clock, and the coins are at most a tripled gift at the stored
    /// level. With no stored time the game only starts the gift's clock, adding nothing.
    /// </summary>
    private static (string Rule, string Reason)? GiftFault(OrderedDictionary<string, object?> stored, OrderedDictionary<string, object?> merged,
        GameConfiguration configuration, DateTimeOffset now, long coins, int height)
    {
        if (ParseGiftTime(merged.GetValueOrDefault(LastGiftTime)) is not { } written)
            return ("gift-time", "\"LastGiftTime\" must be the time service's date and time.");
        if (written < now - GiftTimeLate || written > now + GiftTimeEarly)
            return ("gift-time", "\"LastGiftTime\" must be the server's time of the collection.");
        if (ParseGiftTime(stored.GetValueOrDefault(LastGiftTime)) is not { } last)
            return coins == 0 ? null : ("gift-wait", "The first gift comes TimeBetweenGifts after the first start.");
        var due = last + TimeSpan.FromSeconds(configuration.TimeBetweenGifts);
        if (now < due) return ("gift-wait", $"The next gift is due at {due.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss}.");
        var bound = GiftBounds.FreeGift(height);
        return coins > bound ? ("gift-value", $"A gift at HeightLevel {height} is at most {bound}.") : null;
    }

    /// <summary>
    /// The journal of earned changes grows by one new id with a bank, a triple or a gift, keeping the last 20.
    /// An earned change that meets a mismatch is dropped by the game, which writes the flagged server copy with
    /// its id so that it is not tried again: that write (the flag, or the copy of a player flagged before) may
    /// carry the id too, as it adds nothing.
    /// </summary>
    private static string? AppliedChangesFault(OrderedDictionary<string, object?> stored, OrderedDictionary<string, object?> merged, string move)
    {
        var droppedByFlag = move == "fraud-flag" || move == "write-back" && merged.GetValueOrDefault(GuardianDetected) is true;
        if (!EarnedMoves.Contains(move) && !droppedByFlag) return "A change id comes only with a bank, a triple, a gift or the flag that drops it.";
        var before = stored.GetValueOrDefault(AppliedChanges) as List<object?> ?? [];
        var after = merged.GetValueOrDefault(AppliedChanges) as List<object?> ?? [];
        if (after.Count == 0 || after[^1] is not string { Length: > 0 and <= 64 } id) return "A change id is a short text.";
        if (before.Contains(id)) return "This change was applied already.";
        var expected = before.Append(id).TakeLast(AppliedChangesKept).ToList();
        return FieldJson.Same(expected, after) ? null : $"\"AppliedChanges\" only gains one id at its end, keeping the last {AppliedChangesKept}.";
    }

    /// <summary>A gift time as the game stores it: the time service's text, maybe inside quotes or backslashes.</summary>
    public static DateTimeOffset? ParseGiftTime(object? value)
    {
        if (value is not string text) return null;
        var trimmed = text.Trim('"', '\\');
        return trimmed.Length > 0 && DateTime.TryParse(trimmed, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed)
            ? new DateTimeOffset(parsed, TimeSpan.Zero) : null;
    }

    private static bool IsEmptyText(object? value) => value is null || value is string text && text.Trim('"', '\\').Length == 0;

    private static long Int(OrderedDictionary<string, object?> fields, string key) => fields.GetValueOrDefault(key) is long value ? value : 0;

    private static string Describe(FieldKind kind) => kind switch
    {
        FieldKind.WholeNumber => "a 32-bit integer",
        FieldKind.Boolean => "a boolean",
        FieldKind.Text => $"a text of at most {MaxTextLength} characters",
        FieldKind.WholeNumberList => "a list of 32-bit integers",
        FieldKind.BooleanList => "a list of booleans",
        _ => "a list of texts",
    };
}
