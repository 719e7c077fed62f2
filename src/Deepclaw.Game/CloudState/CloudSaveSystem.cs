using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Json;
using Deepclaw.Engine.Platform;
using Deepclaw.Engine.Routines;
using Deepclaw.Game.ConsentAttribution;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Gifts;
using Deepclaw.Game.Presentation;
using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// Owns the player's record and every change to it: the guarded modification that checks the device's
/// watched values against the server before writing, the configuration read, the start-up bootstrap
/// and the maintenance tools (development builds only).
/// </summary>
public sealed class CloudSaveSystem : Component
{
    private const string GameDataCollection = "GameData";
    private const string ContentCollection = "Data";
    private const string ContentDocument = "All Data";
    private const string MismatchFlagKey = nameof(CloudSaveData.GuardianDetected);
    private const string EventKey = nameof(CloudSaveData.Event);
    private const string EventOnceKey = nameof(CloudSaveData.IsEventOnce);
    private const string VersionKey = nameof(CloudSaveData.CurrentUserVersion);
    private const string CoinsKey = nameof(CloudSaveData.TotalCurrency);

    /// <summary>The player document's list of the earned changes it holds (ids, oldest first).</summary>
    public const string AppliedChangesKey = "AppliedChanges";

    /// <summary>Enough for the changes that can be waiting at once, small enough to keep the document small.</summary>
    public const int AppliedChangesKept = 20;

    public static CloudSaveSystem? Instance { get => GameStatics.Current.cloudSaveSystem; private set => GameStatics.Current.cloudSaveSystem = value; }

    /// <summary>The device's copy of the player document; null until the bootstrap has built it.</summary>
    public static CloudSaveData? cloudSaveData { get => GameStatics.Current.cloudSaveData; set => GameStatics.Current.cloudSaveData = value; }

    public static string UserID { get => GameStatics.Current.UserID; set => GameStatics.Current.UserID = value; }

    /// <summary>One guarded modification (or maintenance reset) at a time.</summary>
    public static bool inTransaction { get => GameStatics.Current.inTransaction; set => GameStatics.Current.inTransaction = value; }

    /// <summary>The database handle taken at sign-in.</summary>
    public ICloudDatabase? db;

    /// <summary>The backend's default database, handed over by the scene; <see cref="db"/> takes it at sign-in.</summary>
    public ICloudDatabase? defaultDatabase;

    public List<string> CheatedKeysToReport = ["HeightLevel", "SmashLevel", "TotalCurrency"];
    public string TargetEventVariable = "HeightLevel";
    public string bundleInitials = "qz";
    public OrderedDictionary<string, object?> finalDict = new(StringComparer.Ordinal);

    /// <summary>Probed before every transaction; the same address the start-up loop pings.</summary>
    public string probeURL = "";

    /// <summary>A development build: the maintenance tools run. Off in the player's build, where they refuse.</summary>
    public bool development;

    public string? obfuscatedEventLevelCap;

    public int EventLevelCap
    {
        get => ScrambledInt.Read(obfuscatedEventLevelCap);
        set => obfuscatedEventLevelCap = ScrambledInt.Write(value);
    }

    /// <summary>
    /// A commit failed without the store knowing whether it was kept: the device copy may be one change
    /// behind, so it is read again from the store before the next comparison (or an honest player would
    /// look like a cheat).
    /// </summary>
    private bool deviceCopyInDoubt;

    /// <summary>
    /// The version of the player document the device copy was taken from (null: not known), and the record as
    /// it was then. Another device of the same player moves the stored version on: a difference from a moved
    /// version is that device's accepted change, not a cheat, so the device copy is then checked against the
    /// version it holds, and the change builds on the stored record.
    /// </summary>
    private long? deviceCopyVersion;

    private OrderedDictionary<string, object?>? heldRecord;

    protected override void Awake() => Instance = this;

    public int ApplicationVersion => ReadApplicationVersion(World.Application);

    /// <summary>The version name is a plain decimal number.</summary>
    public static int ReadApplicationVersion(ApplicationInfo application)
    {
        ArgumentNullException.ThrowIfNull(application);
        return int.Parse(application.Version, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    // ---- JSON text conversions of document values ----

    public static string CastToString(object? value) => JsonText.Of(value);

    public static int CastToInt(object? value) => ParseInt(JsonText.Of(value));

    public static bool CastToBool(object? value) => bool.Parse(JsonText.Of(value));

    public static float CastToFloat(object? value) => float.Parse(JsonText.Of(value), NumberStyles.Float, CultureInfo.InvariantCulture);

    public static int[] CastToIntArray(object? value) => ListPieces(value).Select(ParseInt).ToArray();

    public static bool[] CastToBoolArray(object? value) => ListPieces(value).Select(bool.Parse).ToArray();

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>The elements of a list's text form; an empty list has none.</summary>
    private static string[] ListPieces(object? value)
    {
        var inner = JsonText.Of(value).TrimStart('[').TrimEnd(']');
        return inner.Length == 0 ? [] : inner.Split(',');
    }

    // ---- sign-in and configuration ----

    public void InitializeCloudDatabase(string authenticatedUserID)
    {
        World.Log.Info("Authenticated ID : " + authenticatedUserID);
        UserID = authenticatedUserID;
        db = defaultDatabase;
        UpdateGameContentData();
    }

    /// <summary>Reads the configuration document and pushes its values into the components; the first read also starts the bootstrap.</summary>
    public void UpdateGameContentData()
    {
        World.Log.Info("Updating Data?");
        MainThreadTask.Start(World, ReadGameContentAsync);
    }

    private async Task ReadGameContentAsync()
    {
        DocumentSnapshot snapshot;
        try
        {
            snapshot = await Database.Collection(ContentCollection).Document(ContentDocument).GetSnapshotAsync();
        }
        catch (Exception e)
        {
            World.Log.Error("CloudSaveSystem: Error fetching default data - {0}", e.Message);
            StartupStepFailed(StartupFault.Store);
            return;
        }
        World.Log.Info("Updating Data?2");
        if (!snapshot.Exists)
        {
            World.Log.Error("CloudSaveSystem: Default data document not found.");
            StartupStepFailed(StartupFault.Configuration);
            return;
        }
        World.Log.Info("Updating Data?3");
        GameContent content;
        try
        {
            content = GameContent.Read(snapshot);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or FormatException or OverflowException)
        {
            // A bad document changes nothing: the values of the last good read stay in place.
            World.Log.Error("CloudSaveSystem: Error reading default data - {0}", e.Message);
            StartupStepFailed(StartupFault.Configuration);
            return;
        }
        content.Apply(this);
        if (cloudSaveData == null) InitializeUserGameData(snapshot);
    }

    /// <summary>Start-up is told; a failure after start-up (a later configuration read) only logs.</summary>
    private static void StartupStepFailed(StartupFault fault) => SystemMaster.instance?.StartupStepFailed(fault);

    // ---- bootstrap ----

    public void InitializeUserGameData(DocumentSnapshot allDataSnapshot) => MainThreadTask.Start(World, () => LoadUserGameDataAsync(allDataSnapshot));

    private async Task LoadUserGameDataAsync(DocumentSnapshot allDataSnapshot)
    {
        DocumentSnapshot stored;
        try
        {
            stored = await PlayerDocument.GetSnapshotAsync();
        }
        catch (Exception e)
        {
            World.Log.Error("CloudSaveSystem: Error loading save data for user {0} - {1}", UserID, e.Message);
            StartupStepFailed(StartupFault.Store);
            return;
        }
        CloudSaveData record;
        try
        {
            if (stored.Exists)
            {
                World.Log.Info("CloudSaveSystem: Existing User GameData Found. Copying to local cloudSaveData and Initializing Game Content..");
                record = new CloudSaveData(stored, initializeIsEventOnce: false, ApplicationVersion);
            }
            else
            {
                World.Log.Info("CloudSaveSystem: No existing GameData Found. Creating New with All Data Defaults..");
                record = new CloudSaveData(allDataSnapshot, initializeIsEventOnce: true, ApplicationVersion);
            }
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or FormatException or OverflowException)
        {
            World.Log.Error("CloudSaveSystem: Error reading save data for user {0} - {1}", UserID, e.Message);
            StartupStepFailed(StartupFault.PlayerData);
            return;
        }
        if (!record.ToDictionary(ApplicationVersion).ContainsKey(TargetEventVariable))
        {
            World.Log.Error("Target Event Variable set incorrect.");
            StartupStepFailed(StartupFault.Configuration);
            return;
        }
        cloudSaveData = record;
        Hold(null);
        InitialSaveToUserGameData(stored.Version);
    }

    public void InitialSaveToUserGameData() => InitialSaveToUserGameData(readVersion: null);

    /// <summary>
    /// Writes the device copy back; taken from <paramref name="readVersion"/>, it is then the version after it.
    /// Read from no stored document (version 0), the write is the new player's defaults.
    /// </summary>
    private void InitialSaveToUserGameData(long? readVersion) => MainThreadTask.Start(World, () => SaveUserGameDataAsync(readVersion));

    private async Task SaveUserGameDataAsync(long? readVersion)
    {
        try
        {
            await PlayerDocument.SetAsync(cloudSaveData!.ToDictionary(ApplicationVersion), new ChangeMove(readVersion == 0 ? ChangeMove.NewPlayer : ChangeMove.WriteBack));
        }
        catch (Exception e)
        {
            World.Log.Error("CloudSaveSystem: Saving the GameData to the cloud database failed - {0}", e.Message);
            // Not stored, so not the device's copy: the next try reads the player document again.
            cloudSaveData = null;
            StartupStepFailed(StartupFault.Store);
            return;
        }
        Hold(readVersion + 1);
        World.Log.Info("CloudSaveSystem: New User GameData created. Initializing Game Content..");
        EarnedChanges.Instance?.ResumePending();
        SystemMaster.instance?.DataUpdateSuccess();
        FreeGift.Instance?.InitilizeFreeGift();
        GameManager.Instance?.InitializeGameContent();
    }

    // ---- guarded modification ----

    /// <summary>
    /// The one way the player document changes. The caller starts the routine on one of its own objects and
    /// does not wait for it; integers and floating values are added, texts and booleans replace the stored value.
    /// </summary>
    public IEnumerator SafeModify(ChangeMove move, params (string Key, object? Value)[] newMods) => SafeModify(new GuardedChange(move, newMods));

    /// <summary>The same for a change that carries an earned change's id, a purchase, or wants to hear how it ended.</summary>
    public IEnumerator SafeModify(GuardedChange change)
    {
        ArgumentNullException.ThrowIfNull(change);
        yield return new WaitUntil(static () => !inTransaction);
        if (ChangesNothing(change))
        {
            // Nothing to store: no overlay, no probe, no round trip, no ledger row.
            change.Outcome = ChangeOutcome.Unchanged;
            change.Ended?.Invoke(change);
            yield break;
        }
        inTransaction = true;
        World.Log.Info("Transaction Marked");
        if (!change.InBackground) DataSyncBuffer.Instance?.SetSynchronizationState(true);

        while (true)
        {
            var probe = World.Http.HeadAsync(probeURL, TimeSpan.FromSeconds(1));
            yield return new WaitUntil(() => probe.IsCompleted);
            // A server that answers at all is there; whether it can store the change, the change itself finds out.
            if (probe.IsCompletedSuccessfully && probe.Result.Answered) break;
            if (change.InBackground)
            {
                change.Outcome = ChangeOutcome.Failed;
                EndModification(change);
                yield break;
            }
            yield return new WaitForSecondsRealtime(1f);
        }

        if (deviceCopyInDoubt)
        {
            var reread = PlayerDocument.GetSnapshotAsync();
            yield return new WaitUntil(() => reread.IsCompleted);
            if (!TakeStoredCopy(reread))
            {
                change.Outcome = ChangeOutcome.Failed;
                EndModification(change);
                yield break;
            }
        }

        var reference = PlayerDocument;
        var transaction = Database.RunTransactionAsync(handle => ModifyBody(handle, reference, change), change.ChangeId);
        yield return new WaitUntil(() => transaction.IsCompleted);

        if (transaction.IsCompletedSuccessfully)
        {
            change.Outcome = change.BodyOutcome;
            // Whatever the refresh after the commit does, the next modification must not wait forever.
            try
            {
                Committed(change);
            }
            catch (Exception e)
            {
                World.Log.Error("CloudSaveSystem: After the transaction - {0}", e);
            }
        }
        else
        {
            change.Outcome = ChangeOutcome.Failed;
            World.Log.Error("Transaction Failed.");
            if (transaction.Exception?.GetBaseException() is { } error)
            {
                World.Log.Error("CloudSaveSystem: {0}", error.Message);
                if (error is CommitOutcomeUnknownException) deviceCopyInDoubt = true;
                if (error is ChangeRefusedException refused)
                {
                    change.Outcome = ChangeOutcome.Rejected;
                    change.RefusalReason = refused.Reason;
                }
                change.DiskFull = error is DiskFullException || error.InnerException is DiskFullException || DiskSpace.IsFull(error);
            }
        }

        EndModification(change);
    }

    /// <summary>
    /// Every modification adds zero or sets a flag to what the device's copy already holds. A text always goes
    /// (the store keeps it in its JSON form, so writing it changes the stored text); so do an earned change or a
    /// purchase (the store decides on its id or its price) and any change while the device's copy is in doubt.
    /// </summary>
    private bool ChangesNothing(GuardedChange change)
    {
        if (change.ChangeId != null || change.Purchase != null || deviceCopyInDoubt || cloudSaveData == null) return false;
        var device = cloudSaveData.ToDictionary(ApplicationVersion);
        foreach (var (key, value) in change.Mods)
        {
            if (!device.TryGetValue(key, out var held)) return false;
            var same = value switch
            {
                int amount => amount == 0,
                float amount => amount == 0f,
                bool flag => held is bool stored && stored == flag,
                _ => false,
            };
            if (!same) return false;
        }
        return true;
    }

    private void EndModification(GuardedChange change)
    {
        inTransaction = false;
        World.Log.Info("Transaction ended");
        // A change behind the game never put the overlay up; one that is up for a lost connection stays.
        if (!change.InBackground || SystemMaster.connectionState == ConnectionState.Online) DataSyncBuffer.Instance?.SetSynchronizationState(false);
        try
        {
            change.Ended?.Invoke(change);
        }
        catch (Exception e)
        {
            World.Log.Error("CloudSaveSystem: After the transaction ended - {0}", e);
        }
    }

    /// <summary>Replaces the device copy with the stored record; false (and nothing changed) when it could not be read.</summary>
    private bool TakeStoredCopy(Task<DocumentSnapshot> reread)
    {
        try
        {
            var stored = reread.GetAwaiter().GetResult();
            if (!stored.Exists) throw new CloudException("the player document is missing");
            cloudSaveData = new CloudSaveData(stored, initializeIsEventOnce: false, ApplicationVersion);
            Hold(stored.Version);
        }
        catch (Exception e) when (e is CloudException or KeyNotFoundException or InvalidCastException or FormatException or OverflowException)
        {
            World.Log.Error("CloudSaveSystem: The change was not made: the stored record could not be read back after a failed commit - {0}", e.Message);
            return false;
        }
        deviceCopyInDoubt = false;
        UpdateGameContentData();
        return true;
    }

    /// <summary>
    /// After the commit, and only then: the reports and the mismatch screen of a flagged player, the
    /// milestones, the new record (what the store now holds), the configuration and the menu.
    /// </summary>
    private void Committed(GuardedChange change)
    {
        World.Log.Info("Transaction Completed Successfully.");
        if (change.Outcome == ChangeOutcome.Flagged)
        {
            foreach (var (key, serverText, deviceText) in change.Mismatches) GuardianAngel.Instance?.SendHijackReport(key, serverText, deviceText);
            GameManager.Instance?.ShowHideDataMismatch(true);
        }
        SendMilestones(change.Milestones);
        try
        {
            cloudSaveData = CloudSaveData.FromDictionary(finalDict);
            Hold(change.ReadVersion + (change.Wrote ? 1 : 0));
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException or OverflowException)
        {
            World.Log.Error("CloudSaveSystem: The written fields do not make a record - {0}", e.Message);
        }
        UpdateGameContentData();
        TextManager.Instance?.RefreshMenu();
    }

    /// <summary>
    /// The transaction body. It may run more than once (the database retries on a conflict), so it only
    /// computes: what it writes goes through the handle, and what it would report waits for the commit.
    /// </summary>
    private async Task<bool> ModifyBody(ICloudTransaction handle, DocumentReference reference, GuardedChange change)
    {
        change.StartAttempt();
        var snapshot = await handle.GetSnapshotAsync(reference);
        if (!snapshot.Exists) throw new CloudException("GameData not available during SafeModify!");
        change.ReadVersion = snapshot.Version;
        try
        {
            return Decide(handle, reference, change, snapshot.ToDictionary());
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or FormatException or OverflowException)
        {
            // A damaged document is left as it is: nothing is written over it and the player hears of a failed save.
            throw new CloudException($"The stored record {reference.Path} cannot be read, so nothing was changed: {e.Message}", e);
        }
    }

    private bool Decide(ICloudTransaction handle, DocumentReference reference, GuardedChange change, OrderedDictionary<string, object?> server)
    {
        var applied = AppliedChangeIds(server);

        if (change.ChangeId != null && applied.Contains(change.ChangeId))
        {
            // An earlier try committed without our hearing of it: nothing more to write.
            finalDict = server;
            change.BodyOutcome = ChangeOutcome.AlreadyApplied;
            return true;
        }

        var held = server;
        if (deviceCopyVersion != change.ReadVersion && heldRecord != null)
        {
            // Written since this device read it: the stored record is the one to build on, as if read afresh.
            World.Log.Info("CloudSaveSystem: The stored record moved on since this device read it (version {0}, now {1}); the change builds on the stored one.",
                deviceCopyVersion?.ToString(CultureInfo.InvariantCulture) ?? "unknown", change.ReadVersion);
            held = heldRecord;
        }
        FindMismatches(held, cloudSaveData!.ToDictionary(ApplicationVersion), change.Mismatches);
        if (change.Mismatches.Count > 0)
        {
            finalDict = server;
            finalDict[MismatchFlagKey] = true;
            change.BodyOutcome = ChangeOutcome.Flagged;
        }
        else
        {
            var mods = change.Mods;
            if (change.Purchase is { } purchase)
            {
                change.Price = purchase.Price(CastToInt(server[purchase.LevelKey]));
                if (CastToInt(server[CoinsKey]) < change.Price)
                {
                    finalDict = server;
                    change.BodyOutcome = ChangeOutcome.Refused;
                    return true;
                }
                mods = [(CoinsKey, -change.Price), (purchase.LevelKey, purchase.Step)];
            }
            BuildResult(server, mods, change.Milestones);
            change.BodyOutcome = ChangeOutcome.Committed;
        }

        if (change.ChangeId != null)
        {
            applied.Add(change.ChangeId);
            finalDict[AppliedChangesKey] = applied.Skip(Math.Max(0, applied.Count - AppliedChangesKept)).Cast<object?>().ToList();
        }
        // A flagged change writes the store's own copy with the flag: that is the move, not the one asked for.
        handle.Update(reference, finalDict, change.BodyOutcome == ChangeOutcome.Flagged ? new ChangeMove(ChangeMove.FraudFlag) : change.Move);
        change.Wrote = true;
        return true;
    }

    /// <summary>The device copy now matches the stored record of <paramref name="version"/> (null: not known).</summary>
    private void Hold(long? version)
    {
        deviceCopyVersion = version;
        heldRecord = cloudSaveData?.ToDictionary(ApplicationVersion);
    }

    /// <summary>The earned changes the document records, oldest first.</summary>
    private static List<string> AppliedChangeIds(OrderedDictionary<string, object?> server) =>
        server.TryGetValue(AppliedChangesKey, out var value) && value is IEnumerable<object?> ids
            ? ids.OfType<string>().ToList()
            : [];

    private void FindMismatches(OrderedDictionary<string, object?> server, OrderedDictionary<string, object?> device, List<(string, string, string)> mismatches)
    {
        foreach (var (key, deviceValue) in device)
        {
            foreach (var watched in CheatedKeysToReport)
            {
                if (key != watched) continue;
                var serverText = CastToString(server[key]);
                var deviceText = CastToString(deviceValue);
                if (serverText != deviceText) mismatches.Add((key, serverText, deviceText));
            }
        }
    }

    private void BuildResult(OrderedDictionary<string, object?> server, IReadOnlyList<(string Key, object? Value)> newMods, List<string> milestones)
    {
        var mods = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in newMods)
            if (!mods.TryAdd(key, value)) throw new ArgumentException($"The modification of \"{key}\" is given twice.");

        var events = CastToIntArray(server[EventKey]);
        var once = CastToBoolArray(server[EventOnceKey]);
        var reached = false;
        if (mods.TryGetValue(TargetEventVariable, out var step))
        {
            var level = CastToInt(server[TargetEventVariable]) + CastToInt(step);
            for (var i = 0; i < events.Length; i++)
            {
                if (level < events[i] || once[i]) continue;
                milestones.Add(MilestoneName(CastToBool(server[MismatchFlagKey]), events[i]));
                once[i] = true;
                reached = true;
            }
        }

        finalDict.Clear();
        foreach (var (key, stored) in server)
        {
            if (key == VersionKey) finalDict[key] = ApplicationVersion;
            else if (key == EventOnceKey && reached) finalDict[key] = once;
            else if (mods.TryGetValue(key, out var change))
            {
                switch (change)
                {
                    case string text: finalDict[key] = CastToString(text); break;
                    case bool flag: finalDict[key] = flag; break;
                    case int amount: finalDict[key] = SaturatingAdd(CastToInt(stored), amount); break;
                    case float amount: finalDict[key] = CastToFloat(stored) + amount; break;
                }
            }
            else finalDict[key] = stored;
        }
    }

    /// <summary>Stored integers stop at the 32-bit limits instead of wrapping round to the other sign.</summary>
    public static int SaturatingAdd(int stored, int amount) => (int)Math.Clamp((long)stored + amount, int.MinValue, int.MaxValue);

    private string MilestoneName(bool hijacked, int threshold) => string.Format(
        CultureInfo.InvariantCulture,
        hijacked ? "Hijacked_{0}_Player_Reached_{1}_{2}" : "{0}_Player_Reached_{1}_{2}",
        bundleInitials.ToLowerInvariant(),
        threshold,
        TargetEventVariable.ToLowerInvariant());

    private static void SendMilestones(IEnumerable<string> names)
    {
        var handle = AttributionLiveOps.Instance?.attributionInstance;
        foreach (var name in names) handle?.SendEvent(name);
    }

    // ---- maintenance tools (development builds only) ----

    /// <summary>Puts the player back to the configuration's defaults with a large coin balance.</summary>
    public void QAReset()
    {
        if (!ToolsAllowed(nameof(QAReset))) return;
        World.Log.Info("Performing QA Reset...");
        if (DataSyncBuffer.synchronizing) return;
        inTransaction = true;
        DataSyncBuffer.Instance?.SetSynchronizationState(true);
        MainThreadTask.Start(World, ResetToDefaultsAsync);
    }

    private async Task ResetToDefaultsAsync()
    {
        DocumentSnapshot defaults;
        try
        {
            defaults = await Database.Collection(ContentCollection).Document(ContentDocument).GetSnapshotAsync();
        }
        catch (Exception e)
        {
            World.Log.Error("QAReset: Error fetching default data - {0}", e.Message);
            EndReset();
            return;
        }
        if (!defaults.Exists)
        {
            World.Log.Error("QAReset: Default data document not found.");
            EndReset();
            return;
        }
        CloudSaveData record;
        try
        {
            record = new CloudSaveData(defaults, initializeIsEventOnce: true, ApplicationVersion) { TotalCurrency = 2000000000 };
            await PlayerDocument.SetAsync(record.ToDictionary(ApplicationVersion), new ChangeMove(ChangeMove.WriteBack));
        }
        catch (Exception e)
        {
            World.Log.Error("QAReset: Saving the reset data to the cloud database failed - {0}", e.Message);
            EndReset();
            return;
        }
        // Only a stored reset becomes the device's copy: a failed write leaves both as they were.
        cloudSaveData = record;
        Hold(null);
        World.Log.Info("QAReset: Reset complete. GameData and local data are now at default state.");
        EndReset();
        UpdateGameContentData();
        TextManager.Instance?.RefreshMenu();
    }

    private static void EndReset()
    {
        inTransaction = false;
        DataSyncBuffer.Instance?.SetSynchronizationState(false);
    }

    /// <summary>Hammers the height upgrade from two routines at once, to show that purchases never overlap.</summary>
    public void TestRapid()
    {
        if (!ToolsAllowed(nameof(TestRapid))) return;
        StartCoroutine(RapidUpgrade());
        StartCoroutine(RapidUpgrade2());
    }

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A routine of this component: TestRapid starts it here.")]
    public IEnumerator RapidUpgrade() => RapidPurchases(0.01f);

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A routine of this component: TestRapid starts it here.")]
    public IEnumerator RapidUpgrade2() => RapidPurchases(0.03f);

    private static IEnumerator RapidPurchases(float pause)
    {
        for (var round = 0; round < 1000; round++)
        {
            PointSystem.Instance?.BuyHeightUpgrade();
            PointSystem.Instance?.BuyHeightUpgrade();
            yield return new WaitForSecondsRealtime(pause);
        }
    }

    /// <summary>Adds coins to the device's copy only, so the next guarded modification sees a mismatch.</summary>
    public void CheatAll()
    {
        if (!ToolsAllowed(nameof(CheatAll)) || cloudSaveData == null) return;
        cloudSaveData.TotalCurrency += 999999;
    }

    /// <summary>Sends both forms of every milestone event of the record, for checking the attribution side.</summary>
    public void SendAllEvents()
    {
        if (!ToolsAllowed(nameof(SendAllEvents)) || cloudSaveData?.Event == null) return;
        var names = new List<string>();
        foreach (var threshold in cloudSaveData.Event)
        {
            names.Add(MilestoneName(hijacked: true, threshold));
            names.Add(MilestoneName(hijacked: false, threshold));
        }
        SendMilestones(names);
    }

    private bool ToolsAllowed(string tool)
    {
        if (development) return true;
        World.Log.Warning("CloudSaveSystem: {0} is a development tool and is off in this build.", tool);
        return false;
    }

    private ICloudDatabase Database => db ?? throw new InvalidOperationException("The cloud database is not open yet (no sign-in).");

    private DocumentReference PlayerDocument => Database.Document(GameDataCollection + "/" + UserID);
}
