using System.Globalization;
using Deepclaw.Server.Fields;
using static Deepclaw.Server.Rules.PlayerFields;

namespace Deepclaw.Server.Rules;

/// <summary>
/// Judges one change of a player's document against the stored document, the configuration, the server's
/// memory of the player's runs and the server's clock. The change names the move it is (a new player's
/// defaults, an upgrade purchase, a bank, a triple, a revive, a free gift or the start of its clock, a pop-up
/// gift, the attribution texts, milestone flags, the fraud flag, a write-back) and is judged by that move's
/// rule alone: each move may change only its own fields, and nothing is inferred from amounts or timing.
/// Anything else is refused with the rule's name.
/// </summary>
public static class PlayerRules
{
    /// <summary>
    /// How far the gift clock's first time may lie behind the server's clock: the game asks the time service,
    /// then waits for its transaction queue and the probe before writing.
    /// </summary>
    public static readonly TimeSpan GiftTimeLate = TimeSpan.FromMinutes(15);

    /// <summary>How far ahead of the server's clock a signed time may be (clocks of two servers).</summary>
    public static readonly TimeSpan GiftTimeEarly = TimeSpan.FromMinutes(1);

    /// <summary>Returns to the menu before a launch's first pop-up gift: the game's count starts at 2 at every launch.</summary>
    public const int RunsBeforeFirstPopup = 2;

    private static readonly HashSet<string> EarnedMoves = new(StringComparer.Ordinal) { PlayerMove.Bank, PlayerMove.Triple, PlayerMove.Gift, PlayerMove.PopupGift };

    /// <summary>The fields each move may change; the game's version stamp goes with every write, the change ids are judged apart.</summary>
    private static readonly Dictionary<string, string[]> MoveFields = new(StringComparer.Ordinal)
    {
        [PlayerMove.PurchaseHeight] = [TotalCurrency, HeightLevel, IsEventOnce],
        [PlayerMove.PurchaseSmash] = [TotalCurrency, SmashLevel],
        [PlayerMove.Bank] = [TotalCurrency],
        [PlayerMove.Triple] = [TotalCurrency, RvCount],
        [PlayerMove.Revive] = [RvCount],
        [PlayerMove.Gift] = [TotalCurrency, LastGiftTime],
        [PlayerMove.GiftClock] = [LastGiftTime],
        [PlayerMove.PopupGift] = [TotalCurrency],
        [PlayerMove.Attribution] = Attribution,
        [PlayerMove.Milestone] = [IsEventOnce],
        [PlayerMove.FraudFlag] = [GuardianDetected],
        [PlayerMove.WriteBack] = [],
    };

    public static RuleVerdict Judge(OrderedDictionary<string, object?>? stored, OrderedDictionary<string, object?> written,
        PlayerMove move, RuleInputs inputs)
    {
        var history = inputs.History;
        var merged = new OrderedDictionary<string, object?>(stored ?? new OrderedDictionary<string, object?>(), StringComparer.Ordinal);
        foreach (var (key, value) in written) merged[key] = value;
        RuleVerdict Refuse(string rule, string reason) => RuleVerdict.Refuse(rule, reason, merged, history);

        foreach (var (key, value) in written)
        {
            if (!Kinds.TryGetValue(key, out var kind)) return Refuse("unknown-field", $"\"{key}\" is not a field of a player's document.");
            if (!Fits(kind, value)) return Refuse("field-kind", $"\"{key}\" must hold {Describe(kind)}.");
        }
        if (stored is null)
        {
            return move.Name == PlayerMove.NewPlayer
                ? JudgeNewPlayer(merged, inputs.Configuration, Refuse)
                : Refuse("new-player", "A player's first write is the new player's defaults (the move \"new-player\").");
        }
        if (move.Name == PlayerMove.NewPlayer) return Refuse("new-player", "The player's document exists already.");
        if (!MoveFields.TryGetValue(move.Name, out var fields))
            return Refuse("move", move.Name.Length == 0 ? "A change names its move." : $"\"{move.Name}\" is not a move of the game.");
        return JudgeChange(stored, merged, move, fields, inputs, Refuse);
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
        return RuleVerdict.Accept(PlayerMove.NewPlayer, merged, RunHistory.None);
    }

    private static RuleVerdict JudgeChange(OrderedDictionary<string, object?> stored, OrderedDictionary<string, object?> merged,
        PlayerMove move, string[] moveFields, RuleInputs inputs, Func<string, string, RuleVerdict> refuse)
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
        if (Int(merged, TotalCurrency) < 0) return refuse("balance", "TotalCurrency cannot go below zero.");
        foreach (var key in Watched.Concat(Attribution).Append(IsEventOnce))
        {
            if (Changed(key) && !moveFields.Contains(key))
                return refuse("one-move", $"A {move.Name} changes {(moveFields.Length == 0 ? "none of the player's values" : "only " + string.Join(", ", moveFields))}; this change sets \"{key}\".");
        }

        var coins = Int(merged, TotalCurrency) - Int(stored, TotalCurrency);
        var moved = move.Name switch
        {
            PlayerMove.PurchaseHeight => Purchase(stored, merged, HeightLevel, 10, UpgradePrices.Height, inputs.History),
            PlayerMove.PurchaseSmash => Purchase(stored, merged, SmashLevel, 1, UpgradePrices.Smash, inputs.History),
            PlayerMove.Bank => Bank(stored, merged, move, coins, inputs),
            PlayerMove.Triple => Triple(stored, merged, move, coins, inputs.History),
            PlayerMove.Revive => Int(merged, RvCount) - Int(stored, RvCount) == 1 ? Moved(inputs.History) : Fault("rv-count", "A revive adds one to RvCount."),
            PlayerMove.Gift => Gift(stored, merged, move, coins, inputs),
            PlayerMove.GiftClock => GiftClock(stored, merged, move, inputs),
            PlayerMove.PopupGift => Popup(stored, move, coins, inputs),
            PlayerMove.FraudFlag => merged.GetValueOrDefault(GuardianDetected) is true
                ? Moved(inputs.History) : Fault("guardian-flag", "The fraud flag sets GuardianDetected."),
            _ => Moved(inputs.History),
        };
        if (moved.Rule is { } rule) return refuse(rule, moved.Reason!);
        if (Changed(AppliedChanges) && AppliedChangesFault(stored, merged, move.Name) is { } applied) return refuse("applied-changes", applied);
        return RuleVerdict.Accept(move.Name, merged, moved.History!);
    }

    /// <summary>A move's own rule: the run memory after it, or the rule that refuses it and why.</summary>
    private readonly record struct MoveResult(RunHistory? History, string? Rule, string? Reason);

    private static MoveResult Moved(RunHistory history) => new(history, null, null);

    private static MoveResult Fault(string rule, string reason) => new(null, rule, reason);

    /// <summary>An upgrade raises its level by one step and costs the price at the stored level.</summary>
    private static MoveResult Purchase(OrderedDictionary<string, object?> stored, OrderedDictionary<string, object?> merged,
        string level, long step, Func<int, long> price, RunHistory history)
    {
        var from = Int(stored, level);
        if (Int(merged, level) - from != step) return Fault("upgrade-step", $"This upgrade raises {level} by {step}.");
        var cost = price((int)from);
        var balance = Int(stored, TotalCurrency);
        if (balance < cost) return Fault("balance", $"The upgrade costs {cost} and the balance is {balance}.");
        var paid = balance - Int(merged, TotalCurrency);
        return paid == cost ? Moved(history) : Fault("upgrade-price", $"The upgrade costs {cost}; the change takes {paid}.");
    }

    /// <summary>
    /// A bank pays exactly what the replay of its run pays, once per seed the server issued this player, for a
    /// run played at the stored levels, in no less real time than game time, and whose game time fits after
    /// both its seed's issue and the end of the run banked before it (at the earliest), by the server's clock.
    /// Runs played while the server was away arrive one after another and are judged in that order. A bank
    /// counts toward its launch's pop-up gift.
    /// </summary>
    private static MoveResult Bank(OrderedDictionary<string, object?> stored, OrderedDictionary<string, object?> merged, PlayerMove move, long coins, RuleInputs inputs)
    {
        var history = inputs.History.InLaunch(move.Text("launch"));
        var at = CultureInfo.InvariantCulture;
        if (inputs.Run is not { } run) return Fault("run-replay", "A bank carries its run's recording.");
        if (run.Refusal is { } refusal) return Fault("run-replay", refusal);
        if (inputs.Seed is not { } seed) return Fault("run-replay", string.Create(at, $"Seed {run.SeedNumber} was not issued to this player."));
        if (seed.PaidBy is not null) return Fault("run-replay", string.Create(at, $"Seed {run.SeedNumber} has paid a bank already."));
        long height = Int(stored, HeightLevel), smash = Int(stored, SmashLevel);
        if (run.HeightLevel != height || run.SmashLevel != smash)
            return Fault("run-replay", string.Create(at, $"The run was played at HeightLevel {run.HeightLevel} and SmashLevel {run.SmashLevel}; the player's are {height} and {smash}."));
        if (coins != run.Coins) return Fault("run-replay", string.Create(at, $"The run pays {run.Coins} coins; the change adds {coins}."));
        // The two sums round differently in their last bits; a run at time scale 1 has them equal.
        if (run.RealTime < run.GameTime - 1e-6)
            return Fault("run-replay", string.Create(at, $"The run took {run.RealTime:0.###} s of real time for {run.GameTime:0.###} s of play."));
        var start = history.RunClock is { } lastEnd && lastEnd > seed.Issued ? lastEnd : seed.Issued;
        var end = start + TimeSpan.FromSeconds(run.GameTime);
        if (end > inputs.Now)
            return Fault("run-replay", string.Create(at, $"The run's {run.GameTime:0.###} s of play do not fit between {start.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss.fff} and now."));
        return Moved(history with
        {
            LastRunAt = inputs.Now,
            LastRunCoins = coins,
            RunTripled = false,
            RunsSincePopup = history.RunsSincePopup + 1,
            RunClock = end,
            LastRunId = LastAppliedId(stored, merged),
        });
    }

    /// <summary>The triple banks twice the last banked run's coins once more, once, and counts one more rewarded ad.</summary>
    private static MoveResult Triple(OrderedDictionary<string, object?> stored, OrderedDictionary<string, object?> merged, PlayerMove move, long coins, RunHistory history)
    {
        if (Int(merged, RvCount) - Int(stored, RvCount) != 1) return Fault("rv-count", "A triple adds one to RvCount.");
        if (history.LastRunCoins <= 0 || history.RunTripled) return Fault("triple", "A triple follows a banked run, once.");
        if (move.Text("run") is { } run && history.LastRunId is { } last && run != last)
            return Fault("triple", "A triple follows the run it triples: that run is not the last one banked.");
        if (coins != 2 * history.LastRunCoins) return Fault("triple", $"The triple adds twice the run's {history.LastRunCoins} coins.");
        return Moved(history with { RunTripled = true });
    }

    /// <summary>
    /// A free gift: collected under a time the server signed, written as the gift's time, at least
    /// TimeBetweenGifts after the stored one in the whole seconds the game keeps its next gift time in,
    /// and at most a tripled gift at the stored level.
    /// </summary>
    private static MoveResult Gift(OrderedDictionary<string, object?> stored, OrderedDictionary<string, object?> merged, PlayerMove move, long coins, RuleInputs inputs)
    {
        if (SignedTime(merged, move, inputs) is { Rule: not null } fault) return fault;
        var collected = ParseGiftTime(move.Text("time"))!.Value;
        if (coins < 0) return Fault("balance", "A gift adds coins.");
        if (ParseGiftTime(stored.GetValueOrDefault(LastGiftTime)) is not { } last)
            return Fault("gift-wait", "The first gift comes TimeBetweenGifts after the first start.");
        var due = WholeSeconds(last + TimeSpan.FromSeconds(inputs.Configuration.TimeBetweenGifts));
        if (collected < due) return Fault("gift-wait", $"The next gift is due at {due.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss}.");
        var height = (int)Int(stored, HeightLevel);
        var bound = GiftBounds.FreeGift(height);
        return coins > bound ? Fault("gift-value", $"A gift at HeightLevel {height} is at most {bound}.") : Moved(inputs.History);
    }

    /// <summary>The first start starts the gift's clock once, at a time the server signed moments ago.</summary>
    private static MoveResult GiftClock(OrderedDictionary<string, object?> stored, OrderedDictionary<string, object?> merged, PlayerMove move, RuleInputs inputs)
    {
        if (!IsEmptyText(stored.GetValueOrDefault(LastGiftTime))) return Fault("gift-time", "The gift's clock starts once, at the first start.");
        if (SignedTime(merged, move, inputs) is { Rule: not null } fault) return fault;
        return ParseGiftTime(move.Text("time")) < inputs.Now - GiftTimeLate
            ? Fault("gift-time", "The gift's clock starts at the server's time of the first start.")
            : Moved(inputs.History);
    }

    /// <summary>The gift's time is a time the server signed, written as the document's gift time.</summary>
    private static MoveResult? SignedTime(OrderedDictionary<string, object?> merged, PlayerMove move, RuleInputs inputs)
    {
        var time = move.Text("time");
        if (!inputs.Time.Verifies(time, move.Text("signature")) || ParseGiftTime(time) is not { } signed)
            return Fault("gift-time", "A gift carries the server's signed time it was collected under.");
        if (ParseGiftTime(merged.GetValueOrDefault(LastGiftTime)) != signed)
            return Fault("gift-time", "\"LastGiftTime\" must be the time the gift was collected under.");
        return signed > inputs.Now + GiftTimeEarly ? Fault("gift-time", "The gift's time is ahead of the server's clock.") : null;
    }

    /// <summary>
    /// A pop-up gift opens at the second return to the menu of a launch, then every popUpGiftGamesCount
    /// returns; each return follows a banked run of that launch. It pays its stage's value exactly.
    /// </summary>
    private static MoveResult Popup(OrderedDictionary<string, object?> stored, PlayerMove move, long coins, RuleInputs inputs)
    {
        var configuration = inputs.Configuration;
        var history = inputs.History.InLaunch(move.Text("launch"));
        var runsNeeded = history.LaunchHadPopup ? Math.Max(1, configuration.PopupGiftGamesCount) : RunsBeforeFirstPopup;
        if (history.RunsSincePopup < runsNeeded)
            return Fault("popup-wait", $"A pop-up gift comes after {runsNeeded} runs; {history.RunsSincePopup} were banked since.");
        var stage = move.Number("stage") ?? 0;
        if (stage is < 0 or > 3) return Fault("popup-value", "A pop-up gift grows in at most three stages.");
        var height = (int)Int(stored, HeightLevel);
        var value = GiftBounds.PopupGiftAt(height, configuration.FirstGiftMultiplier, configuration.GiftMultipliers, (int)stage);
        if (coins != value) return Fault("popup-value", $"A pop-up gift at HeightLevel {height} and stage {stage} pays {value}.");
        return Moved(history with { RunsSincePopup = 0, LaunchHadPopup = true });
    }

    /// <summary>The change id an earned change adds to the document, if any.</summary>
    private static string? LastAppliedId(OrderedDictionary<string, object?> stored, OrderedDictionary<string, object?> merged) =>
        FieldJson.Same(stored.GetValueOrDefault(AppliedChanges), merged.GetValueOrDefault(AppliedChanges))
            ? null : (merged.GetValueOrDefault(AppliedChanges) as List<object?>)?.LastOrDefault() as string;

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
    /// The journal of earned changes grows by one new id with a bank, a triple or a gift, keeping the last 20.
    /// An earned change that meets a mismatch is dropped by the game, which writes the flagged server copy with
    /// its id so that it is not tried again: that write (the flag, or the copy of a player flagged before) may
    /// carry the id too, as it adds nothing.
    /// </summary>
    private static string? AppliedChangesFault(OrderedDictionary<string, object?> stored, OrderedDictionary<string, object?> merged, string move)
    {
        var droppedByFlag = move == PlayerMove.FraudFlag || move == PlayerMove.WriteBack && merged.GetValueOrDefault(GuardianDetected) is true;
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

    /// <summary>The game writes its next gift time without the fraction of a second.</summary>
    private static DateTimeOffset WholeSeconds(DateTimeOffset time) => new(time.Ticks - time.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);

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
