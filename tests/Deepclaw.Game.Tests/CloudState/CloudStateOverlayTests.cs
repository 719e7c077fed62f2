/*
 * Drives the overlay that freezes the game during synchronization, in a headless world with a
 * canvas, an overlay with its spinner and an owner object. The constructor builds that world anew
 * for each test; the tests call the buffer's setters directly, then check the time scale, the
 * input switches, the log and the overlay. DataSyncBuffer.synchronizing and
 * CloudSaveSystem.inTransaction are static and outlive a test, which is why the statics are reset
 * first and the class belongs to a collection.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.CloudState;

[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateOverlayTests
{
    private readonly HeadlessHost host;
    private readonly MemoryLogSink sink = new();
    private readonly DataSyncBuffer buffer;
    private readonly CanvasGroup group;
    private readonly SceneObject overlay;
    private readonly SceneObject spinner;

    public CloudStateOverlayTests()
    {
        GameStatics.ResetAll();
        var log = new Log();
        log.AddSink(sink);
        host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, Log = log }));
        var ui = new SceneObject("GameCanvas");
        group = ui.AddComponent<CanvasGroup>();
        overlay = new SceneObject("bufferCanvas");
        spinner = overlay.AddChild("rotatingBuffer");
        overlay.SetActive(false);
        var owner = new SceneObject("SystemMaster");
        buffer = owner.AddComponent(new DataSyncBuffer
        {
            bufferCanvas = overlay,
            rotatingBuffer = spinner,
            uiCanvasGroup = group,
            eventSystem = host.World.Ui,
        });
        host.World.Add(ui);
        host.World.Add(overlay);
        host.World.Add(owner);
        host.RunFrames(1);
    }

    private World World => host.World;

    [Fact]
    public void OnOnOffRestoresTheScaleFromBeforeTheFirstOn()
    {
        World.Time.TimeScale = 0.5f;

        buffer.SetSynchronizationState(true);
        // The changed scale tells the two calls apart: had the second On stored its scale again,
        // Off would restore 0.25 and not 0.5.
        World.Time.TimeScale = 0.25f;
        sink.Clear();
        buffer.SetSynchronizationState(true);
        Assert.Empty(sink.Entries);
        buffer.SetSynchronizationState(false);

        Assert.Equal(0.5f, World.Time.TimeScale);
        Assert.False(DataSyncBuffer.synchronizing);
        // NaN stands for no remembered scale once Off has used it.
        Assert.True(float.IsNaN(buffer.timescale_BeforeBuffer));
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void WhileOnTheGameIsFrozenAndTakesNoInput()
    {
        World.Time.TimeScale = 0.5f;

        buffer.SetSynchronizationState(true);

        Assert.Equal(0f, World.Time.TimeScale);
        Assert.True(DataSyncBuffer.synchronizing);
        Assert.True(overlay.ActiveSelf);
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);
        Assert.False(World.Ui.InputModuleEnabled);
        Assert.True(sink.Contains("Synchronization Active. Previous time scale : 0.5"));

        buffer.SetSynchronizationState(false);

        Assert.True(group.Interactable && group.BlocksRaycasts && World.Ui.InputModuleEnabled);
    }

    [Fact]
    public void OffWithoutOnDoesNothing()
    {
        // A scale other than 1 shows whether Off wrote anything, as a plain reset to 1 would be
        // caught.
        World.Time.TimeScale = 0.75f;
        sink.Clear();

        buffer.SetSynchronizationState(false);

        Assert.Equal(0.75f, World.Time.TimeScale);
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void OffIsIgnoredWhileATransactionHoldsTheOverlay()
    {
        buffer.SetSynchronizationState(true);
        // The flag is set by hand in place of a running change. The refused Off must keep both the
        // freeze and the remembered scale, so that the later call still restores 1.
        CloudSaveSystem.inTransaction = true;

        buffer.SetSynchronizationState(false);
        Assert.True(DataSyncBuffer.synchronizing);
        Assert.Equal(0f, World.Time.TimeScale);

        CloudSaveSystem.inTransaction = false;
        buffer.SetSynchronizationState(false);
        Assert.False(DataSyncBuffer.synchronizing);
        Assert.Equal(1f, World.Time.TimeScale);
    }

    [Fact]
    public void TheSpinnerTurnsInRealTimeWhileFrozen()
    {
        buffer.SetSynchronizationState(true);
        var before = spinner.Transform.LocalEulerAngles.Z;

        host.RunFor(1.0);

        // One real second turns the spinner by -350 degrees, give or take 1. Scaled time would
        // give 0, and an angle wrapped into 0 to 360 would not give this difference.
        Assert.Equal(-350f, spinner.Transform.LocalEulerAngles.Z - before, 1f);
    }

    [Fact]
    public void PauseStateTouchesOnlyTheTimeScale()
    {
        World.Time.TimeScale = 0.5f;

        buffer.SetPauseState(true);
        Assert.Equal(0f, World.Time.TimeScale);
        Assert.False(DataSyncBuffer.synchronizing);
        Assert.False(overlay.ActiveSelf);
        buffer.SetPauseState(false);
        // The second call has nothing left to restore and must leave 0.5 in place.
        buffer.SetPauseState(false);

        Assert.Equal(0.5f, World.Time.TimeScale);
    }

    [Fact]
    public void AMissingGroupIsReportedButTheOverlayStillWorks()
    {
        // The group is dropped after set-up, so the call meets null: it must log the problem and
        // go on, not throw.
        buffer.uiCanvasGroup = null;

        buffer.SetSynchronizationState(true);

        Assert.True(sink.Contains("NS: CANVAS GROUP OR EVENT SYSTEM IS MISSING!"));
        Assert.True(DataSyncBuffer.synchronizing);
    }
}
