/*
 * Runs the claw through one run, from the drop-in to the touch that ends it. StartGame starts a
 * coroutine that drops, sinks and then releases the claw. Update turns the drag into an offset,
 * and FixedUpdate turns that offset and moveSpeed into a velocity. moveSpeed is the shared switch:
 * at zero the claw neither climbs nor steers. Trigger contacts pay coins through PointSystem or
 * end the run through GameManager, and RunRecorder is told the cause first.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Engine.Physics;
using Deepclaw.Engine.Routines;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Presentation;
using Deepclaw.Game.Recording;

namespace Deepclaw.Game.Flow;

/// <summary>
/// The claw. A run drops it in from above the shaft, sinks it to the height level's depth with its collider
/// off, then lets it climb while the finger steers it; its trigger smashes items and meets obstacles and the floor.
/// </summary>
public sealed class PlayerEngine : Component
{
    public const float ClimbSpeed = 300f;
    public static readonly Vector3 StartPosition = new(0f, 7f, 0f);
    private const float DropDistance = 8f;
    private const float DropSeconds = 0.8f;
    private const float PauseAfterDescent = 0.8f;
    /// <summary>
    /// Share of the descent covered per second: at 0.5 it takes two seconds whatever the depth.
    /// </summary>
    private const float DescentRate = 0.5f;
    private const float ClimbFactor = 1.3f;
    private const float SideLimit = 1.7f;
    private const float MaxTilt = 30f;
    private const float BombPause = 0.3f;
    private const float SafeHeight = 20f;
    private const int SpecialMultiplier = 5;

    public bool isMoving;
    public float elapsedTime;
    public float targetHeight;
    public float initialHeight;
    /// <summary>
    /// Scales both the climb and the sideways speed, so setting it to zero during the descent or
    /// after a bomb stops both at once.
    /// </summary>
    public float moveSpeed = ClimbSpeed;
    public required Transform collectPoint;
    public int remainingSmashes;
    public float offset;
    /// <summary>
    /// The point the drag is measured from. It trails the finger, so a finger held still soon stops
    /// steering.
    /// </summary>
    public float makeShiftPos;
    public bool userInputActive;
    public required Rigidbody2D rb;

    /// <summary>The claw's trigger, off while it drops in.</summary>
    public required Collider2D trigger;
    public required PointSystem pointSystem;
    public required CameraFollowPlayer cameraFollowPlayer;
    public required EffectManager effectManager;
    public required Rewarded rewarded;
    public required Sound sound;

    public static PlayerEngine? Instance { get => GameStatics.Current.playerEngine; private set => GameStatics.Current.playerEngine = value; }

    protected override void Awake()
    {
        // A component whose claim fails leaves here, so it neither replaces Instance nor is kept
        // across loads.
        if (!FirstInstance.Claim(Instance, this)) return;
        Instance = this;
        SceneObject.KeepAcrossLoads = true;
    }

    /// <summary>
    /// MoveHorizontal sets the whole velocity on each physics step, so gravity must not add to it.
    /// </summary>
    protected override void Start() => rb.GravityScale = 0f;

    public void StartGame()
    {
        // Ends what an earlier run may have left waiting, such as a bomb's pause, which would
        // otherwise call GameOver or CheckReviveAD in the new run.
        StopAllCoroutines();
        StartCoroutine(StartGameRoutine());
        rewarded.CheckIfTripleReady();
    }

    private IEnumerator StartGameRoutine()
    {
        moveSpeed = 0f;
        remainingSmashes = CloudSaveSystem.cloudSaveData!.SmashLevel;
        Transform.Position = StartPosition;
        // Stays off until the climb starts, or the claw would smash items and hit the floor on its
        // way down.
        SetColliderEnabled(false);
        var start = Transform.Position;
        var end = start - new Vector3(0f, DropDistance, 0f);
        var elapsed = 0f;
        while (elapsed < DropSeconds)
        {
            var t = MathUtil.Clamp01(elapsed / DropSeconds);
            Transform.Position = start + (end - start) * t;
            elapsed += World.Time.DeltaTime;
            yield return null;
        }
        // The loop stops before it places the claw at the full distance, so the end is set
        // exactly: from 7 down 8 to -1.
        Transform.Position = end;
        cameraFollowPlayer.follow = true;
        TextManager.Instance!.RefreshGameplay();
        sound.PlayGameStartSound();
        // WaitUntil polls MoveClawDown, and each poll also moves the claw one step, so the
        // condition is the descent itself.
        yield return new WaitUntil(MoveClawDown);
        yield return new WaitForSeconds(PauseAfterDescent);
        moveSpeed = ClimbSpeed;
        var position = Transform.Position;
        effectManager.PlayDistorationEffect(new Vector2(position.X, position.Y));
        sound.PlayBoomSound();
        SetColliderEnabled(true);
    }

    /// <summary>
    /// Sinks the claw one step and returns true once it is down. The first call stores the starting
    /// height and raises isMoving; the last one lowers it, so the next run starts afresh. From -1
    /// to a level of 50, one second gives t = 0.5 and y = -25.5.
    /// </summary>
    private bool MoveClawDown()
    {
        targetHeight = -(float)CloudSaveSystem.cloudSaveData!.HeightLevel;
        if (!isMoving)
        {
            elapsedTime = 0f;
            initialHeight = Transform.Position.Y;
            isMoving = true;
        }
        elapsedTime += World.Time.DeltaTime;
        var t = MathUtil.Clamp01(elapsedTime * DescentRate);
        var y = initialHeight + (targetHeight - initialHeight) * t;
        var position = Transform.Position;
        Transform.Position = position with { Y = y };
        if (t < 1f && !MathUtil.Approximately(y, targetHeight)) return false;
        isMoving = false;
        return true;
    }

    protected override void Update()
    {
        // The drag is in the view's reference units, so the claw answers a drag alike at every window size;
        // a held steering key is a finger that runs sideways at a steady pace.
        var input = World.Input;
        if (input.DragStarted) makeShiftPos = input.DragStartX;
        if (input.IsDragging)
        {
            var x = input.DragX;
            // The offset is taken before the anchor moves. For a drag from 0 to 100 with frames of
            // 0.02 s, the offset is 100, the anchor then closes a fifth of the gap to 20, and the
            // next offset is 80.
            offset = x - makeShiftPos;
            makeShiftPos += (x - makeShiftPos) * MathUtil.Clamp01(10f * World.Time.DeltaTime);
            userInputActive = true;
        }
        else userInputActive = false;
        ShowDepth();
        // The physics step after the last clamp may have carried the claw a little past the wall; it never shows there.
        ClampToShaft();
    }

    protected override void FixedUpdate() => MoveHorizontal();

    /// <summary>Passes the depth to the label only when its text changes, so a frame formats no new string.</summary>
    private void ShowDepth()
    {
        var text = TextManager.Instance!;
        Span<char> depth = stackalloc char[16];
        if (!MathF.Abs(Transform.Position.Y).TryFormat(depth, out var length, "0", CultureInfo.CurrentCulture))
        {
            // Reached only when the number does not fit the 16 characters of the buffer.
            text.UpdateDuringHeight(MathF.Abs(Transform.Position.Y).ToString("0", CultureInfo.CurrentCulture));
            return;
        }
        if (text.duringHeight is { } label && label.Text.AsSpan().SequenceEqual(depth[..length])) return;
        text.UpdateDuringHeight(new string(depth[..length]));
    }

    private void MoveHorizontal()
    {
        var step = World.Time.FixedDeltaTime;
        var climb = moveSpeed * ClimbFactor * step;
        // With a step of 0.02 s and full speed, the climb is 300 * 1.3 * 0.02 = 7.8 units per
        // second, and an offset of 100 steers at 6.
        rb.Velocity = userInputActive ? new Vector2(offset / 100f * moveSpeed * step, climb) : new Vector2(0f, climb);
        ClampToShaft();
        RotateBasedOnMovement();
    }

    private void ClampToShaft()
    {
        var position = rb.Position;
        // Only the position is held. The velocity stays, so a claw pressed against the wall keeps
        // its tilt.
        rb.Position = position with { X = MathUtil.Clamp(position.X, -SideLimit, SideLimit) };
    }

    private void RotateBasedOnMovement()
    {
        // A sideways speed of 2.5 tilts 15 degrees, and from 5 on the tilt stays at 30. The sign
        // is turned round below, so the claw leans clockwise when it moves right.
        var angle = MathUtil.Clamp(rb.Velocity.X / 5f * MaxTilt, -MaxTilt, MaxTilt);
        // Turns the first child, not the claw's own transform, so the claw object needs at least
        // one child.
        SceneObject.Children[0].Transform.LocalEulerAngles = new Vector3(0f, 0f, -angle);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Once the run has ended, whatever else the claw touches in that step counts for nothing.
        if (!GameManager.Instance!.RunInProgress) return;
        var item = other.SceneObject;
        var position = item.Transform.Position;
        if (item.Tag == "Obst")
        {
            StartCoroutine(CollisionWithBomb(new Vector2(position.X, position.Y)));
            World.Destroy(item);
        }
        if (item.Tag == "Ghost") Smash(item, CalcAmountToAdd());
        if (item.Tag == "Spec") Smash(item, CalcAmountToAdd() * SpecialMultiplier);
        if (item.Tag == "Floor")
        {
            RunRecorder.Instance?.EndBy(RunEnd.Floor);
            GameManager.Instance!.GameOver();
        }
    }

    private void Smash(SceneObject item, int amount)
    {
        var ghost = item.GetComponent<Ghost_Engine>()!;
        // A smashed item rides along at the claw until it has shrunk away, so a second contact
        // must not pay again or use up another smash.
        if (ghost.pickdUp) return;
        pointSystem.Item_Collected_Calculate_During_Points(amount);
        var position = item.Transform.Position;
        effectManager.PlayTextEffect(new Vector2(position.X, position.Y), amount.ToString(CultureInfo.CurrentCulture));
        ghost.pickdUp = true;
        sound.PlayCollectSound();
        // The coins are already added here, so the last item counts when CheckForEndGame ends the
        // run.
        remainingSmashes--;
        TextManager.Instance!.RefreshGameplay();
        CheckForEndGame();
    }

    private void CheckForEndGame()
    {
        if (remainingSmashes != 0) return;
        sound.PlayWinSound();
        RunRecorder.Instance?.EndBy(RunEnd.Smashes);
        GameManager.Instance!.GameOver();
    }

    /// <summary>
    /// Pays by the claw's depth, with 10 more for each full 100 units: at 250 an item gives 30 + 10
    /// * 2 = 50, and a special one 250.
    /// </summary>
    private int CalcAmountToAdd() => 30 + 10 * (int)(MathF.Abs(Transform.Position.Y) / 100f);

    private IEnumerator CollisionWithBomb(Vector2 pos)
    {
        // The recorder learns the cause at once, before the pause and before it is known whether a
        // revive is offered.
        RunRecorder.Instance?.EndBy(RunEnd.Bomb);
        effectManager.PlayBombEffect(pos);
        sound.PlayBoomSound();
        moveSpeed = 0f;
        yield return new WaitForSeconds(BombPause);
        // A depth of 20 or less ends the run directly; only a bomb hit deeper down leads to the
        // revive check.
        if (MathF.Abs(Transform.Position.Y) <= SafeHeight) GameManager.Instance!.GameOver();
        else GameManager.Instance!.CheckReviveAD();
    }

    private void SetColliderEnabled(bool value) => trigger.Enabled = value;
}
