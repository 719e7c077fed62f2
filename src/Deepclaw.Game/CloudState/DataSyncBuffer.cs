using System.Globalization;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// Freezes the game while its data is being synchronised or the connection is lost: saves and zeroes the
/// time scale, shows the overlay with its spinner and blocks all UI input; switching it off restores all three.
/// </summary>
public sealed class DataSyncBuffer : Component
{
    private const float SpinDegreesPerSecond = -350f;

    public static bool synchronizing { get => GameStatics.Current.synchronizing; set => GameStatics.Current.synchronizing = value; }

    public static DataSyncBuffer? Instance { get => GameStatics.Current.dataSyncBuffer; private set => GameStatics.Current.dataSyncBuffer = value; }

    /// <summary>The time scale from before the overlay went on; NaN while it is off.</summary>
    public float timescale_BeforeBuffer = float.NaN;

    /// <summary>The time scale the game has once the overlay is off.</summary>
    public float TimeScaleUnderneath => float.IsNaN(timescale_BeforeBuffer) ? World.Time.TimeScale : timescale_BeforeBuffer;

    public SceneObject? bufferCanvas;
    public SceneObject? rotatingBuffer;
    public CanvasGroup? uiCanvasGroup;
    public UiSystem? eventSystem;

    /// <summary>Says, while the connection is lost, what is wrong and when it is tried again; absent in a scene without it.</summary>
    public TextLabel? connectionMessage;

    /// <summary>The box the line sits on, shown and hidden with it (the line alone when there is none).</summary>
    public SceneObject? connectionBox;

    private string connectionProblem = "";
    private double nextTryAt = double.NaN;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // Fails at start-up because the methods below skip missing references, which would leave
        // input unblocked without an exception.
        if (uiCanvasGroup == null || eventSystem == null)
            throw new InvalidOperationException("DataSyncBuffer: the UI canvas group or the event system is unassigned.");
        if (bufferCanvas == null) throw new InvalidOperationException("DataSyncBuffer: bufferCanvas Unassigned!");
    }

    protected override void Update()
    {
        if (connectionProblem.Length > 0) ShowConnectionProblem();
        if (bufferCanvas is not { ActiveInHierarchy: true } || rotatingBuffer == null) return;
        var angles = rotatingBuffer.Transform.LocalEulerAngles;
        angles.Z += SpinDegreesPerSecond * World.Time.UnscaledDeltaTime;
        rotatingBuffer.Transform.LocalEulerAngles = angles;
    }

    public void SetSynchronizationState(bool isSynchronizing)
    {
        if (uiCanvasGroup == null || eventSystem == null) World.Log.Error("NS: CANVAS GROUP OR EVENT SYSTEM IS MISSING!");
        if (isSynchronizing)
        {
            // Already frozen: saving again would store the zero scale, and switching off would
            // then restore zero.
            if (!float.IsNaN(timescale_BeforeBuffer)) return;
            synchronizing = true;
            World.Log.Info("Synchronization Active. Previous time scale : {0}", World.Time.TimeScale);
            timescale_BeforeBuffer = World.Time.TimeScale;
            World.Time.TimeScale = 0f;
            bufferCanvas?.SetActive(true);
            SetInputState(false);
        }
        else
        {
            // An open transaction keeps the game frozen, so the caller must ask again once
            // inTransaction is false.
            if (float.IsNaN(timescale_BeforeBuffer) || CloudSaveSystem.inTransaction) return;
            World.Log.Info("Synchronization Done. Returning to time scale : {0}", timescale_BeforeBuffer);
            World.Time.TimeScale = timescale_BeforeBuffer;
            // Back to NaN only after the restore, so the next switch-on is not taken for a repeat.
            timescale_BeforeBuffer = float.NaN;
            bufferCanvas?.SetActive(false);
            SetInputState(true);
            synchronizing = false;
        }
    }

    /// <summary>
    /// Each reference is checked on its own, so with one missing the other is still switched.
    /// </summary>
    public void SetInputState(bool isInteractable)
    {
        if (uiCanvasGroup != null)
        {
            uiCanvasGroup.Interactable = isInteractable;
            uiCanvasGroup.BlocksRaycasts = isInteractable;
        }
        if (eventSystem != null) eventSystem.InputModuleEnabled = isInteractable;
    }

    public void SetPauseState(bool isPaused)
    {
        if (isPaused)
        {
            timescale_BeforeBuffer = World.Time.TimeScale;
            World.Time.TimeScale = 0f;
        }
        else if (!float.IsNaN(timescale_BeforeBuffer))
        {
            // Nothing saved means nothing to resume to.
            World.Time.TimeScale = timescale_BeforeBuffer;
            timescale_BeforeBuffer = float.NaN;
        }
    }

    /// <summary>
    /// Changes visibility only: time scale, input and the synchronizing flag stay as they are.
    /// </summary>
    public void SetBufferDisplay(bool isDisplayed) => bufferCanvas?.SetActive(isDisplayed);

    /// <summary>The overlay says <paramref name="problem"/> and counts down in real time to the next try, at <paramref name="tryAt"/>.</summary>
    public void ConnectionLost(string problem, double tryAt)
    {
        connectionProblem = problem;
        nextTryAt = tryAt;
        ShowConnectionProblem();
    }

    /// <summary>The connection is back: the overlay says nothing more about it.</summary>
    public void ConnectionBack()
    {
        connectionProblem = "";
        nextTryAt = double.NaN;
        ShowConnectionLine(false);
    }

    private void ShowConnectionLine(bool shown) => (connectionBox ?? connectionMessage?.SceneObject)?.SetActive(shown);

    private void ShowConnectionProblem()
    {
        if (connectionMessage == null) return;
        var left = Math.Ceiling(nextTryAt - World.Time.RealTimeSinceStart);
        var text = left > 0
            ? string.Format(CultureInfo.CurrentCulture, "{0}\nTrying again in {1} s", connectionProblem, left)
            : connectionProblem + "\nTrying again now.";
        if (connectionMessage.Text != text) connectionMessage.Text = text;
        ShowConnectionLine(true);
    }
}
