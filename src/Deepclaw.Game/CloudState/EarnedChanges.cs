using System.Collections;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Platform;
using Deepclaw.Engine.Routines;
using Deepclaw.Game.Presentation;
using Deepclaw.Game.Recording;
using Deepclaw.Services;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// Coins the player earns (banking a run, the triple, the free gift, the pop-up gift) are first written to
/// the change journal, then added through the guarded modification, tried again with a growing pause while
/// the game runs and at the next launch until the write commits. The change's id, recorded by the same
/// transaction, makes a repeat after an unknown outcome a no-op. The changes are stored one at a time in the
/// order they were earned: the store judges a triple against the run banked before it.
/// </summary>
/// <param name="ids">Where change ids come from: random for a player, derived from the seed for a script, so a seeded script stores the same ids.</param>
public sealed class EarnedChanges(GeneratedIds ids) : Component
{
    public const string UnreachableText = "Can't reach the game server. Your coins are kept on this device and will be added when it's back.";
    public const string NotSavedText = "Those coins could not be saved on this device.";
    public const string RefusedText = "The game server did not accept those coins.";
    public const string OutdatedText = "This version of the game is out of date: the server did not accept that run. Update the game.";
    public const string DiskFullText = "Your disk is full: progress can't be saved until there is room.";

    /// <summary>Failed tries in a row before the player is told that the store is out of reach.</summary>
    public const int FailuresBeforeMessage = 2;

    private const float FirstPauseSeconds = 1f;
    private const float LongestPauseSeconds = 30f;

    /// <summary>The ids of the changes being applied, oldest first; only the first is tried.</summary>
    private readonly List<string> applying = [];
    private ChangeJournal? journal;
    private bool loaded;
    private int failuresInARow;
    private string? launch;
    private bool diskFull;

    public static EarnedChanges? Instance { get => GameStatics.Current.earnedChanges; private set => GameStatics.Current.earnedChanges = value; }

    /// <summary>The coins earned but not yet stored; the menu's balance includes them.</summary>
    public int PendingCoins => journal?.PendingCoins ?? 0;

    public bool HasPending => journal is { Entries.Count: > 0 };

    /// <summary>The collection time of a free gift that is waiting to be stored, the newest one first.</summary>
    public string? PendingGiftTime => journal?.Entries.LastOrDefault(e => e.LastGiftTime != null)?.LastGiftTime;

    /// <summary>True while the store has refused the waiting coins a few times in a row.</summary>
    public bool StoreUnreachable => failuresInARow >= FailuresBeforeMessage && HasPending && !diskFull;

    /// <summary>True while the last try failed because the disk was full.</summary>
    public bool DiskFull => diskFull && HasPending;

    public IReadOnlyList<PendingChange> Pending => journal?.Entries ?? [];

    /// <summary>A new change's id.</summary>
    public string NewId() => ids.NewGuid("earned change").ToString("N");

    /// <summary>This launch of the game, named in its banks and pop-up gifts: the pop-up's count of runs starts again at each launch.</summary>
    public string Launch => launch ??= ids.NewGuid("launch").ToString("N");

    /// <summary>The id of the last run banked in this launch, which its triple names.</summary>
    public string? LastBankId { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        journal = ChangeJournal.Open(World.Application.PersistentDataPath, text =>
        {
            World.Log.Error(text);
            World.Notices.Add(text);
        });
    }

    /// <summary>The player's record is loaded: what the last launch left waiting is applied now, and what is earned from now on at once.</summary>
    public void ResumePending()
    {
        loaded = true;
        foreach (var entry in Pending.ToArray()) StartApplying(entry, committed: null, refused: null);
    }

    /// <summary>
    /// Journals the earned change (false, and the player is told, when it cannot be written to the device),
    /// then adds it; <paramref name="committed"/> runs once it is stored, <paramref name="refused"/> if the
    /// store refuses it by its rules (in this run of the game).
    /// </summary>
    public bool Earn(PendingChange change, Action? committed = null, Action? refused = null)
    {
        ArgumentNullException.ThrowIfNull(change);
        // Said before and after the journal write, so whoever reads the log can tell a change that may be journaled.
        World.Log.Info("Earning change {0}: {1} {2} coins", change.Id, change.Kind, change.Coins);
        try
        {
            journal!.Add(change);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error("Earned change {0} could not be journaled: {1}", change.Id, e.Message);
            TextManager.Instance?.ShowStoreMessage(DiskSpace.IsFull(e) ? DiskFullText : NotSavedText);
            return false;
        }
        World.Log.Info("Earned change {0}: {1} {2} coins", change.Id, change.Kind, change.Coins);
        if (change.Kind == PendingChange.BankKind) LastBankId = change.Id;
        if (loaded) StartApplying(change, committed, refused);
        TextManager.Instance?.RefreshMenu();
        return true;
    }

    private void StartApplying(PendingChange entry, Action? committed, Action? refused)
    {
        if (applying.Contains(entry.Id)) return;
        applying.Add(entry.Id);
        StartCoroutine(Apply(entry, committed, refused));
    }

    private IEnumerator Apply(PendingChange entry, Action? committed, Action? refused)
    {
        var pause = FirstPauseSeconds;
        while (true)
        {
            yield return new WaitUntil(() => applying[0] == entry.Id);
            // Once the store has failed, or the server says it is in trouble, the coins wait on the device and are
            // tried behind the game.
            var background = failuresInARow > 0 || SystemMaster.instance?.ServerReportsTrouble == true;
            var change = new GuardedChange(entry.Move(), entry.Mods(), entry.Id) { InBackground = background };
            yield return CloudSaveSystem.Instance!.SafeModify(change);
            if (change.Outcome == ChangeOutcome.Rejected)
            {
                // Trying again would get the same answer: the coins are not the player's.
                Settled(entry, change.Outcome);
                TextManager.Instance?.ShowStoreMessage(Outdated(change) ? OutdatedText : RefusedText);
                refused?.Invoke();
                yield break;
            }
            if (change.Outcome != ChangeOutcome.Failed)
            {
                Settled(entry, change.Outcome);
                committed?.Invoke();
                yield break;
            }
            failuresInARow++;
            diskFull = change.DiskFull;
            World.Log.Warning("Earned change {0} not stored yet; next try in {1} s.", entry.Id, pause);
            TextManager.Instance?.RefreshMenu();
            yield return new WaitForSecondsRealtime(pause);
            pause = Math.Min(pause * 2, LongestPauseSeconds);
        }
    }

    /// <summary>The server plays runs of another version of the game: nothing but an update banks them.</summary>
    private static bool Outdated(GuardedChange change) =>
        change.RefusalReason?.Contains(RunSimulation.UpdateTheGame, StringComparison.Ordinal) == true;

    /// <summary>The change is known to be stored, or refused for good: it leaves the journal.</summary>
    private void Settled(PendingChange entry, ChangeOutcome? outcome)
    {
        failuresInARow = 0;
        diskFull = false;
        applying.Remove(entry.Id);
        try
        {
            journal!.Remove(entry.Id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error("Earned change {0} is stored but stays in the journal: {1}", entry.Id, e.Message);
        }
        if (outcome == ChangeOutcome.Rejected) World.Log.Warning("Earned change {0} refused by the store's rules: dropped.", entry.Id);
        else World.Log.Info("Earned change {0} stored ({1}).", entry.Id, outcome);
        TextManager.Instance?.RefreshMenu();
    }
}
