/*
 * Checks the judging of a player's change along two paths. The table-driven theory and the
 * new-player tests go through the server: they commit a document with a named move, then look at
 * the status, the rule in the answer and the stored version. The pop-up and configuration tests
 * call PlayerRules.Judge directly, with a history, clock and configuration of their own. In the
 * table, one clock reading is handed to the delegates that seed, write and sign, so the times they
 * produce can be compared exactly. The fixture supplies the clock, the signing key and the
 * database that these tests share.
 */
using System.Text;
using System.Text.Json.Nodes;
using Deepclaw.Server.Fields;
using Deepclaw.Server.Rules;
using Deepclaw.Server.Runs;

namespace Deepclaw.Server.Tests;

/// <summary>
/// Every change is judged against the stored document, the configuration and the server's clock: each cheat a
/// modified client could send is refused by its rule (and changes nothing), each move the game makes is taken.
/// The stored player starts at the new player's defaults (HeightLevel 50, SmashLevel 5) with 1000 coins; one
/// run then pays at most 750 and a free gift at most 165.
/// </summary>
public sealed class RuleTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// A stored state, the move the change names (given the server's clock and its time key), the change the
    /// client writes, and the answer: 200 with the move, or 422 with the rule.
    /// </summary>
    public sealed record RuleCase(Action<JsonObject, DateTimeOffset>? Seed, Func<DateTimeOffset, RunHistory>? History,
        Func<DateTimeOffset, TimeSignature, JsonObject?> Move, Action<JsonObject, DateTimeOffset> Write, int Status, string Rule);

    /// <summary>
    /// Gives UTC with seven fractional digits, the full 100-nanosecond precision of a tick, and no
    /// zone suffix. The precision matters because cases differ by fractions of a second, and the
    /// signed bytes and the written field both start from this text. Half past noon reads as
    /// 12:30:00.0000000. The invariant culture keeps the digits and separators the same on any
    /// machine.
    /// </summary>
    private static string TimeText(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The quotes are part of the stored value: LastGiftTime is a string that itself holds a JSON
    /// string. The move's time evidence carries the same text without them, so the two forms must
    /// not be swapped.
    /// </summary>
    private static string GiftTime(DateTimeOffset time) => "\"" + TimeText(time) + "\"";

    /// <summary>
    /// The key must already be in the document, since converting a missing value to long throws. A
    /// negative amount spends: Add(f, "TotalCurrency", -100) turns 1000 into 900. There is no lower
    /// limit, which lets the balance case go below zero.
    /// </summary>
    private static void Add(JsonObject fields, string key, long amount) => fields[key] = (long)fields[key]! + amount;

    /// <summary>
    /// Builds a move that depends on neither the clock nor the key, so both arguments are dropped.
    /// Evidence is optional: Named("gift") with none is how a case leaves out the signed time.
    /// </summary>
    private static Func<DateTimeOffset, TimeSignature, JsonObject?> Named(string name, params (string Key, JsonNode? Value)[] evidence) =>
        (_, _) => GamePlayer.Move(name, evidence);

    /// <summary>A gift's move: collected under the server's signed time, <paramref name="ago"/> before now.</summary>
    private static Func<DateTimeOffset, TimeSignature, JsonObject?> Signed(string name, TimeSpan ago = default) => (now, signature) =>
    {
        // A negative offset gives a time ahead of the test's clock: -100 ms signs a moment 0.1 s
        // after now, which the whole-second countdown case relies on.
        var text = TimeText(now - ago);
        // The signature covers the UTF-8 bytes of exactly the text sent as time. The document's
        // LastGiftTime is written separately by the case, so a case can sign one time and write
        // another, as the gift dated back a day does.
        return GamePlayer.Move(name, ("time", text), ("signature", signature.Sign(Encoding.UTF8.GetBytes(text))));
    };

    /// <summary>
    /// A null move reaches the commit as no move at all, which the table expects to be refused
    /// under the rule "move". Like Hour and PopupDue, this field must stay above Cases: static
    /// fields are initialized from top to bottom, and the table reads it while it is being built.
    /// </summary>
    private static readonly Func<DateTimeOffset, TimeSignature, JsonObject?> NoMove = (_, _) => null;

    /// <summary>
    /// Used both for the signed time and for the written time of a case, so that the two agree.
    /// Declared below Cases it would still be zero when Signed takes it, and the time would be
    /// signed as now.
    /// </summary>
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    /// <summary>Two runs banked since the last pop-up gift: one of 100 coins (stage 0) is due.</summary>
    private static readonly Func<DateTimeOffset, RunHistory> PopupDue = now => new RunHistory(now.AddSeconds(-1), 100, false, 2);

    /// <summary>
    /// Keys are test names and must differ, because a repeated key in this initializer silently
    /// replaces the earlier case. For a 200 the last value is the move's name, which the ledger
    /// records as the rule. Some bounds, traced: a triple adds twice the run, so 40 coins allow 80
    /// and refuse 120. Pop-up gifts of 100, 200, 400 and 1200 coins at stages 0 to 3 are taken, as
    /// 100 grows by 2, 2 and 3. A free gift passes at 165 and fails at 166.
    /// </summary>
    private static readonly Dictionary<string, RuleCase> Cases = new()
    {
        // Cheats.
        ["coins +999,999 banked without a run"] = new(null, null, Named("bank"), (f, _) => Add(f, "TotalCurrency", 999_999), 422, "run-replay"),
        ["a change that names no move"] = new(null, null, NoMove, (f, _) => Add(f, "RvCount", 1), 422, "move"),
        ["a move the game does not make"] = new(null, null, Named("jackpot"), (f, _) => Add(f, "TotalCurrency", 10), 422, "move"),
        ["a bank named as a revive"] = new(null, null, Named("revive"), (f, _) => { Add(f, "RvCount", 1); Add(f, "TotalCurrency", 40); }, 422, "one-move"),
        ["coins named as a write-back"] = new(null, null, Named("write-back"), (f, _) => Add(f, "TotalCurrency", 40), 422, "one-move"),
        ["a bank that also sets a click id"] = new(null, null, Named("bank"), (f, _) => f["ClickId"] = "click-1", 422, "one-move"),
        ["coins named as a gift's clock"] = new(null, null, Signed("gift-clock"), (f, now) => { f["LastGiftTime"] = GiftTime(now); Add(f, "TotalCurrency", 40); }, 422, "one-move"),
        ["a new player's defaults over a stored document"] = new(null, null, Named("new-player"), (f, _) => f["CurrentUserVersion"] = 2, 422, "new-player"),
        ["a height jump of 20"] = new(null, null, Named("purchase-height"), (f, _) => { Add(f, "HeightLevel", 20); Add(f, "TotalCurrency", -100); }, 422, "upgrade-step"),
        ["a smash jump of 2"] = new(null, null, Named("purchase-smash"), (f, _) => { Add(f, "SmashLevel", 2); Add(f, "TotalCurrency", -100); }, 422, "upgrade-step"),
        ["a purchase at a lower price"] = new(null, null, Named("purchase-height"), (f, _) => { Add(f, "HeightLevel", 10); Add(f, "TotalCurrency", -50); }, 422, "upgrade-price"),
        ["a level for free"] = new(null, null, Named("purchase-smash"), (f, _) => Add(f, "SmashLevel", 1), 422, "upgrade-price"),
        ["a balance below zero"] = new((f, _) => f["TotalCurrency"] = 50, null, Named("purchase-smash"), (f, _) => { Add(f, "SmashLevel", 1); Add(f, "TotalCurrency", -100); }, 422, "balance"),
        ["a smash level named as a height purchase"] = new(null, null, Named("purchase-height"), (f, _) => { Add(f, "SmashLevel", 1); Add(f, "TotalCurrency", -100); }, 422, "one-move"),
        ["coins taken away"] = new(null, null, Named("bank"), (f, _) => Add(f, "TotalCurrency", -10), 422, "run-replay"),
        ["GuardianDetected back to false"] = new((f, _) => f["GuardianDetected"] = true, null, Named("fraud-flag"), (f, _) => f["GuardianDetected"] = false, 422, "guardian-flag"),
        ["a second gift within the wait"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddHours(-1)), null, Signed("gift"),
            (f, now) => { f["LastGiftTime"] = GiftTime(now); Add(f, "TotalCurrency", 50); }, 422, "gift-wait"),
        ["a gift before the first wait"] = new(null, null, Signed("gift"), (f, now) => { f["LastGiftTime"] = GiftTime(now); Add(f, "TotalCurrency", 50); }, 422, "gift-wait"),
        ["a gift dated back a day from its signed time"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddDays(-2)), null, Signed("gift"),
            (f, now) => { f["LastGiftTime"] = GiftTime(now.AddDays(-1)); Add(f, "TotalCurrency", 50); }, 422, "gift-time"),
        ["a gift time that is no time"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddDays(-2)), null, Named("gift", ("time", "soon"), ("signature", "x")),
            (f, _) => { f["LastGiftTime"] = "\"soon\""; Add(f, "TotalCurrency", 50); }, 422, "gift-time"),
        ["a gift under a time the server did not sign"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddDays(-2)), null,
            (now, _) => GamePlayer.Move("gift", ("time", TimeText(now)), ("signature", "forged")),
            (f, now) => { f["LastGiftTime"] = GiftTime(now); Add(f, "TotalCurrency", 50); }, 422, "gift-time"),
        ["a gift without its signed time"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddDays(-2)), null, Named("gift"),
            (f, now) => { f["LastGiftTime"] = GiftTime(now); Add(f, "TotalCurrency", 50); }, 422, "gift-time"),
        ["a gift a moment before the whole second it is due"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddSeconds(-86400).AddMilliseconds(300)), null,
            Signed("gift", TimeSpan.FromMilliseconds(800)), (f, now) => { f["LastGiftTime"] = GiftTime(now.AddMilliseconds(-800)); Add(f, "TotalCurrency", 50); }, 422, "gift-wait"),
        ["a gift above the bound"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddDays(-2)), null, Signed("gift"),
            (f, now) => { f["LastGiftTime"] = GiftTime(now); Add(f, "TotalCurrency", 166); }, 422, "gift-value"),
        ["the gift's clock started again"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddDays(-2)), null, Signed("gift-clock", Hour),
            (f, now) => f["LastGiftTime"] = GiftTime(now - Hour), 422, "gift-time"),
        ["the gift's clock started at a time signed long ago"] = new(null, null, Signed("gift-clock", TimeSpan.FromDays(3)),
            (f, now) => f["LastGiftTime"] = GiftTime(now.AddDays(-3)), 422, "gift-time"),
        ["a triple without a run"] = new(null, null, Named("triple"), (f, _) => { Add(f, "RvCount", 1); Add(f, "TotalCurrency", 200); }, 422, "triple"),
        ["a triple of more than the run"] = new(null, now => new RunHistory(now.AddSeconds(-5), 40, false, 1), Named("triple"),
            (f, _) => { Add(f, "RvCount", 1); Add(f, "TotalCurrency", 120); }, 422, "triple"),
        ["a second triple of one run"] = new(null, now => new RunHistory(now.AddSeconds(-5), 40, true, 1), Named("triple"),
            (f, _) => { Add(f, "RvCount", 1); Add(f, "TotalCurrency", 80); }, 422, "triple"),
        ["a triple of a run banked before the last"] = new(null, now => new RunHistory(now.AddSeconds(-5), 40, false, 1) { LastRunId = "run-2" }, Named("triple", ("run", "run-1")),
            (f, _) => { Add(f, "RvCount", 1); Add(f, "TotalCurrency", 80); }, 422, "triple"),
        ["a triple that takes no rewarded ad"] = new(null, now => new RunHistory(now.AddSeconds(-5), 40, false, 1), Named("triple"), (f, _) => Add(f, "TotalCurrency", 80), 422, "rv-count"),
        ["RvCount +2"] = new(null, null, Named("revive"), (f, _) => Add(f, "RvCount", 2), 422, "rv-count"),
        ["an unknown field"] = new(null, null, Named("write-back"), (f, _) => f["Gems"] = 5, 422, "unknown-field"),
        ["a level held as text"] = new(null, null, Named("purchase-height"), (f, _) => f["HeightLevel"] = "60", 422, "field-kind"),
        ["coins past 32 bits"] = new(null, null, Named("bank"), (f, _) => f["TotalCurrency"] = 5_000_000_000L, 422, "field-kind"),
        ["the attribution set twice"] = new((f, _) => f["AdNetwork"] = "\"organic\"", null, Named("attribution"), (f, _) => f["AdNetwork"] = "\"paid\"", 422, "attribution-once"),
        ["a milestone before its level"] = new(null, null, Named("milestone"), (f, _) => f["IsEventOnce"]![0] = true, 422, "milestone-flags"),
        ["a milestone taken back"] = new((f, _) => { f["HeightLevel"] = 100; f["IsEventOnce"]![0] = true; }, null, Named("milestone"), (f, _) => f["IsEventOnce"]![0] = false, 422, "milestone-flags"),
        ["the thresholds changed"] = new(null, null, Named("milestone"), (f, _) => f["Event"]![0] = 50, 422, "milestone-thresholds"),
        ["the fraud flag with coins"] = new(null, null, Named("fraud-flag"), (f, _) => { f["GuardianDetected"] = true; Add(f, "TotalCurrency", 40); }, 422, "one-move"),
        ["the fraud flag that sets no flag"] = new(null, null, Named("fraud-flag"), (f, _) => f["CurrentUserVersion"] = 2, 422, "guardian-flag"),
        ["both upgrades for one price"] = new(null, null, Named("purchase-height"), (f, _) => { Add(f, "HeightLevel", 10); Add(f, "SmashLevel", 1); Add(f, "TotalCurrency", -100); }, 422, "one-move"),
        ["a purchase that moves the gift's clock back"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddHours(-1)), null, Named("purchase-height"),
            (f, now) => { Add(f, "HeightLevel", 10); Add(f, "TotalCurrency", -100); f["LastGiftTime"] = GiftTime(now.AddDays(-2)); }, 422, "one-move"),
        ["a revive that moves the gift's clock back"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddHours(-1)), null, Named("revive"),
            (f, now) => { Add(f, "RvCount", 1); f["LastGiftTime"] = GiftTime(now.AddDays(-2)); }, 422, "one-move"),
        ["a pop-up gift after one run"] = new(null, now => new RunHistory(now.AddSeconds(-1), 100, false, 1), Named("popup-gift", ("stage", 3)), (f, _) => Add(f, "TotalCurrency", 1200), 422, "popup-wait"),
        ["a pop-up gift of a launch that banked no run yet"] = new(null, now => new RunHistory(now.AddSeconds(-1), 100, false, 2) { PopupLaunch = "launch-1" },
            Named("popup-gift", ("stage", 0), ("launch", "launch-2")), (f, _) => Add(f, "TotalCurrency", 100), 422, "popup-wait"),
        ["a second pop-up gift two runs after the first"] = new(null, now => new RunHistory(now.AddSeconds(-1), 100, false, 2) { PopupLaunch = "launch-1", LaunchHadPopup = true },
            Named("popup-gift", ("stage", 0), ("launch", "launch-1")), (f, _) => Add(f, "TotalCurrency", 100), 422, "popup-wait"),
        ["a pop-up gift above its stage"] = new(null, now => new RunHistory(now.AddSeconds(-1), 100, false, 2), Named("popup-gift", ("stage", 2)), (f, _) => Add(f, "TotalCurrency", 1200), 422, "popup-value"),
        ["a pop-up gift past the last stage"] = new(null, now => new RunHistory(now.AddSeconds(-1), 100, false, 2), Named("popup-gift", ("stage", 4)), (f, _) => Add(f, "TotalCurrency", 1200), 422, "popup-value"),
        ["a revive that takes coins"] = new(null, null, Named("revive"), (f, _) => { Add(f, "RvCount", 1); Add(f, "TotalCurrency", -10); }, 422, "one-move"),
        ["a gift that takes coins"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddDays(-2)), null, Signed("gift"),
            (f, now) => { f["LastGiftTime"] = GiftTime(now); Add(f, "TotalCurrency", -10); }, 422, "balance"),
        ["a milestone flag held as text"] = new((f, _) => f["HeightLevel"] = 100, null, Named("milestone"), (f, _) => f["IsEventOnce"]![0] = "true", 422, "field-kind"),
        ["a change id journal holding a number"] = new(null, null, Named("bank"), (f, _) => { Add(f, "TotalCurrency", 40); f["AppliedChanges"] = new JsonArray(5, "a1"); }, 422, "field-kind"),
        ["a change id journal rewritten"] = new((f, _) => f["AppliedChanges"] = new JsonArray("a1", "a2"), PopupDue, Named("popup-gift"),
            (f, _) => { Add(f, "TotalCurrency", 100); f["AppliedChanges"] = new JsonArray("a3"); }, 422, "applied-changes"),
        ["a change id with a purchase"] = new(null, null, Named("purchase-height"), (f, _) => { Add(f, "HeightLevel", 10); Add(f, "TotalCurrency", -100); f["AppliedChanges"] = new JsonArray("a1"); }, 422, "applied-changes"),
        ["a change id applied twice"] = new((f, _) => f["AppliedChanges"] = new JsonArray("a1"), PopupDue, Named("popup-gift"),
            (f, _) => { Add(f, "TotalCurrency", 100); f["AppliedChanges"] = new JsonArray("a1", "a1"); }, 422, "applied-changes"),

        // Honest moves.
        ["a height upgrade"] = new(null, null, Named("purchase-height"), (f, _) => { Add(f, "HeightLevel", 10); Add(f, "TotalCurrency", -100); }, 200, "purchase-height"),
        ["a smash upgrade at level 7 for 137"] = new((f, _) => f["SmashLevel"] = 7, null, Named("purchase-smash"), (f, _) => { Add(f, "SmashLevel", 1); Add(f, "TotalCurrency", -137); }, 200, "purchase-smash"),
        ["a height upgrade at level 100 for 222"] = new((f, _) => f["HeightLevel"] = 100, null, Named("purchase-height"), (f, _) => { Add(f, "HeightLevel", 10); Add(f, "TotalCurrency", -222); }, 200, "purchase-height"),
        ["a purchase with exactly the price"] = new((f, _) => f["TotalCurrency"] = 100, null, Named("purchase-smash"), (f, _) => { Add(f, "SmashLevel", 1); Add(f, "TotalCurrency", -100); }, 200, "purchase-smash"),
        ["an upgrade reaching a milestone"] = new((f, _) => f["HeightLevel"] = 90, null, Named("purchase-height"),
            (f, _) => { Add(f, "HeightLevel", 10); Add(f, "TotalCurrency", -189); f["IsEventOnce"]![0] = true; }, 200, "purchase-height"),
        ["a triple after a bank"] = new(null, now => new RunHistory(now.AddSeconds(-5), 40, false, 1), Named("triple"),
            (f, _) => { Add(f, "RvCount", 1); Add(f, "TotalCurrency", 80); }, 200, "triple"),
        ["a triple naming its bank"] = new(null, now => new RunHistory(now.AddSeconds(-5), 40, false, 1) { LastRunId = "run-2" }, Named("triple", ("run", "run-2")),
            (f, _) => { Add(f, "RvCount", 1); Add(f, "TotalCurrency", 80); f["AppliedChanges"] = new JsonArray("t1"); }, 200, "triple"),
        ["a revive"] = new(null, null, Named("revive"), (f, _) => Add(f, "RvCount", 1), 200, "revive"),
        ["a tripled free gift after the wait"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddSeconds(-86400)), null, Signed("gift"),
            (f, now) => { f["LastGiftTime"] = GiftTime(now); Add(f, "TotalCurrency", 165); }, 200, "gift"),
        ["a free gift with its change id"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddDays(-2)), null, Signed("gift"),
            (f, now) => { f["LastGiftTime"] = GiftTime(now); Add(f, "TotalCurrency", 100); f["AppliedChanges"] = new JsonArray("g1"); }, 200, "gift"),
        ["a gift collected offline an hour ago, arriving now"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddDays(-2)), null, Signed("gift", Hour),
            (f, now) => { f["LastGiftTime"] = GiftTime(now - Hour); Add(f, "TotalCurrency", 165); }, 200, "gift"),
        ["a gift claimed the instant the game's whole-second countdown ends"] = new((f, now) => f["LastGiftTime"] = GiftTime(now.AddSeconds(-86400).AddMilliseconds(300)), null,
            Signed("gift", TimeSpan.FromMilliseconds(-100)), (f, now) => { f["LastGiftTime"] = GiftTime(now.AddMilliseconds(100)); Add(f, "TotalCurrency", 50); }, 200, "gift"),
        ["the first start sets the gift's clock"] = new(null, null, Signed("gift-clock", TimeSpan.FromSeconds(2)), (f, now) => f["LastGiftTime"] = GiftTime(now.AddSeconds(-2)), 200, "gift-clock"),
        ["a pop-up gift after two runs, grown by three ads"] = new(null, now => new RunHistory(now.AddSeconds(-1), 100, false, 2), Named("popup-gift", ("stage", 3)), (f, _) => Add(f, "TotalCurrency", 1200), 200, "popup-gift"),
        ["a pop-up gift collected at once"] = new(null, now => new RunHistory(now.AddSeconds(-1), 100, false, 2), Named("popup-gift", ("stage", 0)), (f, _) => Add(f, "TotalCurrency", 100), 200, "popup-gift"),
        ["a launch's second pop-up gift three runs after its first"] = new(null, now => new RunHistory(now.AddSeconds(-1), 100, false, 3) { PopupLaunch = "launch-1", LaunchHadPopup = true },
            Named("popup-gift", ("stage", 1), ("launch", "launch-1")), (f, _) => Add(f, "TotalCurrency", 200), 200, "popup-gift"),
        ["a pop-up gift with its change id"] = new(null, now => new RunHistory(now.AddSeconds(-1), 100, false, 2), Named("popup-gift", ("stage", 2)),
            (f, _) => { Add(f, "TotalCurrency", 400); f["AppliedChanges"] = new JsonArray("p1"); }, 200, "popup-gift"),
        ["the fraud flag"] = new(null, null, Named("fraud-flag"), (f, _) => f["GuardianDetected"] = true, 200, "fraud-flag"),
        ["the attribution texts"] = new(null, null, Named("attribution"), (f, _) => { f["AdNetwork"] = "\"organic\""; f["AdvertisementId"] = "\"a-1\""; f["ClickId"] = "\"\""; }, 200, "attribution"),
        ["an attribution text of the longest length"] = new(null, null, Named("attribution"), (f, _) => f["ClickId"] = new string('c', PlayerFields.MaxTextLength), 200, "attribution"),
        ["a milestone reported"] = new((f, _) => f["HeightLevel"] = 100, null, Named("milestone"), (f, _) => f["IsEventOnce"]![0] = true, 200, "milestone"),
        ["the fraud flag dropping an earned change"] = new(null, null, Named("fraud-flag"), (f, _) => { f["GuardianDetected"] = true; f["AppliedChanges"] = new JsonArray("a1"); }, 200, "fraud-flag"),
        ["a flagged player's earned change dropped"] = new((f, _) => f["GuardianDetected"] = true, null, Named("fraud-flag"), (f, _) => f["AppliedChanges"] = new JsonArray("a1"), 200, "fraud-flag"),
        ["a write-back stamping the version"] = new(null, null, Named("write-back"), (f, _) => f["CurrentUserVersion"] = 2, 200, "write-back"),
    };

    /// <summary>
    /// Only the names go to the test runner, because a RuleCase holds delegates, which cannot be
    /// serialized as theory data. The test looks the case up again by name, so a new entry in Cases
    /// becomes a test without any other edit.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// Runs one table entry from seeding to the ledger. The order matters: the document is read
    /// back after seeding, so the change is made on what the server really stored, at the version
    /// it really has, and that same reading is the yardstick for a refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_change_is_judged_on_the_stored_document(string name)
    {
        var c = Cases[name];
        // Whole seconds, as the game's gift times are counted in; the server's clock is at most a second on.
        var now = fixture.Clock.GetUtcNow();
        // Drops the fraction of a second: 12:00:05.7 becomes 12:00:05.0. The countdown cases
        // depend on it. A last gift at 86,400 s less 300 ms ago, collected at +100 ms, is 86,399.8
        // s old and must pass, while one collected at -800 ms is 86,398.9 s old and must fail. A
        // leftover fraction would push those offsets over into other whole seconds.
        now = now.AddTicks(-(now.Ticks % TimeSpan.TicksPerSecond));
        // A case without a history passes null here, so the fixture decides what run history such
        // a player has.
        var player = await fixture.PlayerWithAsync(fields =>
        {
            // Set before the case's own seed runs, so that a seed can override it: the balance
            // case lowers the coins to 50 and the exact-price case to 100. In the other order
            // their values would be lost and both would start with 1000.
            fields["TotalCurrency"] = 1000;
            c.Seed?.Invoke(fields, now);
        }, c.History?.Invoke(now));
        var (version, before) = await player.ReadAsync();
        // A deep copy, because the write delegates change nested arrays such as IsEventOnce in
        // place. With a shared object the comparison after a refusal would be against the altered
        // document.
        var written = before.DeepClone().AsObject();
        c.Write(written, now);

        // The commit names the version just read and carries the whole document, not a difference.
        // The move is built only now, since a gift needs both the clock reading and the fixture's
        // key to sign its time.
        using var response = await player.CommitAsync(version, written, move: c.Move(now, fixture.TimeSignature));

        Assert.Equal(c.Status, (int)response.StatusCode);
        var body = await GamePlayer.BodyAsync(response);
        var (versionAfter, after) = await player.ReadAsync();
        if (c.Status == 422)
        {
            // The status alone would not do, as a cheat could be turned down by a different rule
            // than the one the case is about. The name in the body pins down which rule answered,
            // and where several could object it also pins down which one speaks first.
            Assert.Equal(c.Rule, (string?)body["rule"]);
            Assert.False(string.IsNullOrEmpty((string?)body["error"]));
            // The version is checked besides the content, so that a refusal which rewrote the same
            // document under a new version would still fail the test.
            Assert.Equal(version, versionAfter);
            Assert.True(JsonNode.DeepEquals(before, after), "a refused change must change nothing");
        }
        else
        {
            // An accepted change moves the version on by exactly one, and the document read back
            // must equal the one sent. A server that corrected, added or dropped a field while
            // accepting would fail here.
            Assert.Equal(version + 1, versionAfter);
            Assert.True(JsonNode.DeepEquals(written, after), "an accepted change stores what was written");
        }
        // Refusals are expected in the ledger as well as accepted moves, one matching row for
        // either. The player's id is part of the filter because the database also holds the rows
        // of other tests, and the accepted flag must agree with the status of the answer.
        var ledger = await fixture.CountAsync($"SELECT count(*) FROM ledger WHERE player_id = $1 AND rule = '{c.Rule}' AND accepted = {(c.Status == 200 ? "true" : "false")}", player.Id);
        Assert.Equal(1, ledger);
    }

    /// <summary>
    /// Commits an altered first document and then a proper one for the same player. The second step
    /// shows that the refusal left nothing behind: the creation still succeeds and its document
    /// gets version 1, not 2.
    /// </summary>
    [Fact]
    public async Task A_new_players_document_must_be_the_configurations_defaults()
    {
        var player = await fixture.NewPlayerAsync();
        var rich = GamePlayer.Defaults();
        rich["TotalCurrency"] = 999_999;
        // Version 0 stands for a player who has no document yet. The only difference from the
        // defaults is the coin total.
        using var refused = await player.PatchAsync(rich, 0);
        Assert.Equal(422, (int)refused.StatusCode);
        Assert.Equal("new-player", (string?)(await GamePlayer.BodyAsync(refused))["rule"]);
        using var created = await player.CreateDocumentAsync();
        Assert.Equal(200, (int)created.StatusCode);
        Assert.Equal(1, (long)(await GamePlayer.BodyAsync(created))["version"]!);
    }

    /// <summary>
    /// These texts must match the labels of the switch in the test below, apart from the last,
    /// which is handled by its default branch.
    /// </summary>
    public static TheoryData<string> NewPlayerCheats => new(["a milestone reported at the start", "an attribution the server did not give", "a change applied before the start"]);

    /// <summary>
    /// Each name alters one field that a new player's defaults leave unset. As the rest of the
    /// document stays at the defaults, the expected "new-player" refusal can only come from that
    /// field.
    /// </summary>
    [Theory]
    [MemberData(nameof(NewPlayerCheats))]
    public async Task A_new_player_starts_with_no_milestone_attribution_or_change_of_their_own(string name)
    {
        var player = await fixture.NewPlayerAsync();
        var fields = GamePlayer.Defaults();
        switch (name)
        {
            case "a milestone reported at the start": fields["IsEventOnce"]![0] = true; break;
            case "an attribution the server did not give": fields["AdNetwork"] = "\"paid\""; break;
            // This branch takes the third name, and with it any name the other labels do not
            // match. A new cheat therefore needs its own label, or it would quietly repeat this
            // one.
            default: fields["AppliedChanges"] = new JsonArray("a1"); break;
        }

        using var refused = await player.PatchAsync(fields, 0);

        Assert.Equal(422, (int)refused.StatusCode);
        Assert.Equal("new-player", (string?)(await GamePlayer.BodyAsync(refused))["rule"]);
        // The same player can still begin normally after the refusal, and version 1 shows that the
        // refused document was not counted.
        using var created = await player.CreateDocumentAsync();
        Assert.Equal(1, (long)(await GamePlayer.BodyAsync(created))["version"]!);
    }

    /// <summary>
    /// The game opens its pop-up gift at a launch's second return to the menu, then every popUpGiftGamesCount
    /// (3) returns, and each return follows a banked run of that launch (one that earned nothing too); a new
    /// launch counts again from the start. Each step: the move, its launch, and the answer.
    /// </summary>
    [Fact]
    public void A_pop_up_gift_is_due_after_as_many_runs_of_its_launch_as_the_game_opens_it_after()
    {
        var configuration = new GameConfiguration(1, FieldJson.Parse(File.ReadAllText(ServerFixture.ReferenceConfigFile)));
        // Launch a is due at its second bank, is refused after its fourth, and is due again at its
        // fifth, three after the gift. Launch b starts from nothing: it is refused after one bank
        // and due after two. An accepted step answers with its move's name, so the third value
        // equals the first except at the waits.
        var steps = new (string Move, string Launch, string Rule)[]
        {
            ("bank", "a", "bank"), ("popup-gift", "a", "popup-wait"), ("bank", "a", "bank"), ("popup-gift", "a", "popup-gift"),
            ("bank", "a", "bank"), ("bank", "a", "bank"), ("popup-gift", "a", "popup-wait"), ("bank", "a", "bank"), ("popup-gift", "a", "popup-gift"),
            ("bank", "b", "bank"), ("popup-gift", "b", "popup-wait"), ("bank", "b", "bank"), ("popup-gift", "b", "popup-gift"),
        };
        var fields = FieldJson.Parse(GamePlayer.Defaults().ToJsonString());
        var history = RunHistory.None;
        var now = ServerFixture.Start;
        var rules = new List<string>();
        foreach (var (move, launch, index) in steps.Select((step, index) => (step.Move, step.Launch, index)))
        {
            // A minute a step keeps time moving forward, and puts the seed, issued 30 seconds
            // before now, after the previous step.
            now += TimeSpan.FromMinutes(1);
            // Banks at an even index earn nothing and those at an odd index earn 40, so both kinds
            // count towards the gift. The gift at index 3 follows two banks that paid 0 coins and
            // must still be due. A pop-up gift adds 100.
            var coins = move == "bank" ? index % 2 * 40 : 100;
            // Works on a copy, so that the judge gets the state before and after as separate
            // objects. Setting an existing key keeps its place in the order.
            var written = new OrderedDictionary<string, object?>(fields, StringComparer.Ordinal) { ["TotalCurrency"] = (long)fields["TotalCurrency"]! + coins };
            // The step's index goes into both the run check and the issued seed, so the two refer
            // to the same number and no two steps share one. The levels 50 and 5 match the
            // defaults the player holds.
            var inputs = new RuleInputs(configuration, history, now, fixture.TimeSignature)
            {
                // The bank's replay paid its coins, on a seed issued a while ago and not used yet.
                Run = new RunCheck([], index, 50, 5, 10, 10, coins, null),
                Seed = new IssuedSeed(index, now - TimeSpan.FromSeconds(30), null),
            };
            var verdict = PlayerRules.Judge(fields, written, PlayerMove.Named(move).With("launch", launch).With("stage", 0L), inputs);
            rules.Add(verdict.Rule);
            // A refused step leaves fields and history as they were, so an early pop-up gift
            // neither pays nor disturbs the count. After an accepted step, the verdict's own
            // results become the input of the next one. That is how the runs add up without a
            // database.
            if (!verdict.Accepted) continue;
            (fields, history) = (verdict.Fields, verdict.History);
        }
        // Comparing the full sequence at the end makes a failure show where the answers part,
        // instead of stopping at the first wrong step.
        Assert.Equal(steps.Select(step => step.Rule), rules);
    }

    /// <summary>
    /// The reference configuration with one gift setting replaced, how long ago the last free gift was (a free
    /// gift), or how many runs since the launch's last pop-up gift (a pop-up gift grown by three ads), the coins, and the rule that answers.
    /// </summary>
    [Theory]
    [InlineData("TimeBetweenGifts", "3600", 3600, null, 165, "gift")]
    [InlineData("TimeBetweenGifts", "172800", 86400, null, 165, "gift-wait")]
    [InlineData("FreeGift_Multipliers", "[2, 2, 3, 10]", 0, 3, 1200, "popup-gift")]
    [InlineData("FreeGift_Multipliers", "[2, 2, 3, 10]", 0, 3, 1201, "popup-value")]
    [InlineData("FreeGift_Multipliers", "[2, 4]", 0, 3, 800, "popup-gift")]
    [InlineData("popUpGiftGamesCount", "5", 0, 3, 1200, "popup-wait")]
    [InlineData("popUpGiftGamesCount", "5", 0, 5, 1200, "popup-gift")]
    public void The_gifts_follow_the_configurations_settings(string key, string value, int secondsSinceGift, int? runsSincePopup, long coins, string rule)
    {
        var reference = JsonNode.Parse(File.ReadAllText(ServerFixture.ReferenceConfigFile))!.AsObject();
        // The value is JSON text, so "3600" becomes a number and "[2, 4]" an array. The other
        // settings keep their reference values, which ties a changed answer to this one key.
        reference[key] = JsonNode.Parse(value);
        var configuration = new GameConfiguration(1, FieldJson.Parse(reference.ToJsonString()));
        var now = ServerFixture.Start;
        var stored = GamePlayer.Defaults();
        // The age is chosen to separate the changed setting from the usual wait: 86,400 s is
        // enough in the table above, but must be refused when the wait is 172,800 s. The pop-up
        // rows pass 0, as their gift does not depend on this time.
        stored["LastGiftTime"] = GiftTime(now.AddSeconds(-secondsSinceGift));
        var written = stored.DeepClone().AsObject();
        // The defaults hold 0 coins, so the total written here is also the amount gained.
        written["TotalCurrency"] = coins;
        var signature = fixture.TimeSignature;
        PlayerMove move;
        // A row without a run count is a free gift: it must move its clock to now and show a
        // signature for that same time. A row with a count is a pop-up gift at stage 3 and leaves
        // the clock alone.
        if (runsSincePopup is null)
        {
            written["LastGiftTime"] = GiftTime(now);
            move = PlayerMove.Named("gift").With("time", TimeText(now)).With("signature", signature.Sign(Encoding.UTF8.GetBytes(TimeText(now))));
        }
        else move = PlayerMove.Named("popup-gift").With("stage", 3L);
        // Marking the launch as having had a pop-up gift makes the configured count apply instead
        // of the first gift's two runs: with a count of 5, three runs are refused and five pass.
        // The multipliers show in the coins. At stage 3, [2, 2, 3, 10] gives 100 × 2 × 2 × 3 =
        // 1200, leaving the 10 unused, while the shorter [2, 4] stops at 800.
        var history = new RunHistory(now.AddSeconds(-1), 100, false, runsSincePopup ?? 0) { LaunchHadPopup = true };

        // Both documents go through JSON text because the judge takes the parsed field form, not a
        // JsonObject.
        var verdict = PlayerRules.Judge(FieldJson.Parse(stored.ToJsonString()), FieldJson.Parse(written.ToJsonString()), move,
            new RuleInputs(configuration, history, now, signature));

        Assert.Equal(rule, verdict.Rule);
    }

    /// <summary>
    /// Compares the keys as a sequence, so a document that came back with the right fields in
    /// another order would fail.
    /// </summary>
    [Fact]
    public async Task The_field_order_and_kinds_are_kept()
    {
        var player = await fixture.PlayerWithAsync();
        var (version, fields) = await player.ReadAsync();
        Assert.Equal(GamePlayer.Defaults().Select(pair => pair.Key), fields.Select(pair => pair.Key));
        Assert.Equal(1, version);
        // Read as raw text because the parsed form would hide how the values are written. The
        // check below needs the coins and the height as bare numbers, next to each other, with no
        // quotes or spaces.
        var raw = await (await player.SendAsync(HttpMethod.Get, player.DocumentUrl, null)).Content.ReadAsStringAsync();
        Assert.Contains("\"TotalCurrency\":0,\"HeightLevel\":50", raw, StringComparison.Ordinal);
    }
}
