/*
 * Plays a script against a running game: Run starts the game, reads a line at a time, and Execute
 * turns each into changes to the pointer, the steering or the host, or into stepped frames. Game
 * time passes only in Frame, which wait, until, tap and frames call, so the other built-in
 * commands act between two frames. A null status means the script goes on; any other value ends it
 * and becomes Run's result. StartGame must have filled session, host and extensions before a
 * command runs, and a restart calls it again. Frame times, real time, steering and the log sink
 * outlive a restart.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Deepclaw.Hosting;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Timing;
using Deepclaw.Engine.UI;

namespace Deepclaw.Driver;

/// <summary>
/// Plays a script against the game on a manual clock at 60 frames a second: each line is echoed as
/// <c>&gt; line</c>, then run; the game's log is printed as it happens. Lines are read one at a time and the
/// output is flushed after each, so another program can drive the game through standard input.
/// </summary>
public sealed class ScriptDriver
{
    public const double DefaultUntilSeconds = 30;

    private readonly GameLauncher launcher;
    private readonly TextWriter output;
    private readonly IDriverView view;
    private readonly string screenshotDirectory;
    /// <summary>
    /// The one sink is handed to each start, and the conditions of until and expect read it, so
    /// they still have it after a restart.
    /// </summary>
    private readonly DriverLog log;
    private readonly Func<GameSession, IEnumerable<IDriverExtension>> extensionsOf;
    /// <summary>
    /// Null until StartGame has run and replaced on each restart, so take the clock from here
    /// afresh instead of keeping it across commands.
    /// </summary>
    private HeadlessHost? host;
    /// <summary>
    /// Kept here as well as on the host because a restart builds a new host, which is given this
    /// value again.
    /// </summary>
    private bool realTime;
    private GameSession? session;
    private IDriverExtension[] extensions = [];
    private ScriptedPointer pointer = new();
    private double[] frameTimes = [];
    /// <summary>
    /// Null leaves the world's keys alone; -1 and 1 are written before each frame; 0 is written for
    /// one frame and then turns to null.
    /// </summary>
    private int? steering;

    /// <param name="extensions">The dump fields and commands to register on each start (by default the shipped game's).</param>
    public ScriptDriver(GameLauncher launcher, TextWriter output, IDriverView? view = null, string? screenshotDirectory = null,
        Func<GameSession, IEnumerable<IDriverExtension>>? extensions = null)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        ArgumentNullException.ThrowIfNull(output);
        this.launcher = launcher;
        // The game may start on another thread while the view gets ready, and its log and opened
        // addresses are written here too. The synchronized wrapper keeps single writes from
        // mixing, so pass on this field and not the raw writer.
        this.output = TextWriter.Synchronized(output);
        this.view = view ?? new HeadlessView();
        this.screenshotDirectory = screenshotDirectory ?? Directory.GetCurrentDirectory();
        log = new DriverLog(this.output);
        // Only the function is kept: the extensions belong to a session, so StartGame calls it
        // again for each one.
        extensionsOf = extensions ?? DriverExtensions.OfGame;
    }

    private World World => session!.World;

    /// <summary>Starts the game, plays the script to its end (or to the first failure) and quits the game.</summary>
    public int Run(TextReader script)
    {
        ArgumentNullException.ThrowIfNull(script);
        StartGame();
        try
        {
            var lineNumber = 0;
            while (script.ReadLine() is { } raw)
            {
                // Blank lines and # lines are counted too, so the number in an error matches the
                // line in the script.
                lineNumber++;
                var line = raw.Trim();
                if (line.Length == 0) continue;
                output.WriteLine("> " + line);
                int? status;
                try
                {
                    // The command is built inside the try, so a ScriptException from reading the
                    // line is reported just like one from running it. A # line is echoed but runs
                    // nothing.
                    status = line.StartsWith('#') ? null : Execute(new DriverCommand(line, output));
                }
                catch (ScriptException e)
                {
                    output.WriteLine($"script error, line {lineNumber}: {e.Message}");
                    status = ExitStatus.ScriptError;
                }
                // Flushed before the next ReadLine blocks, or a program driving the game through
                // pipes could wait for an answer still held in the buffer.
                output.Flush();
                if (status is { } ended) return ended;
            }
            return ExitStatus.Finished;
        }
        finally
        {
            // Reads the field, not a local, so after a restart it is the latest session that is
            // disposed.
            session?.Dispose();
            output.Flush();
        }
    }

    private void StartGame()
    {
        // A fresh pointer, so a press the script still held before a restart does not reach the
        // new game.
        pointer = new ScriptedPointer();
        // The same clock goes to the game and to the host, so the driver's waits and the game
        // measure the same time.
        var clock = launcher.Options.ManualClock ?? new ManualClock();
        var shared = view.Person is { } person ? new SharedPointer(pointer, person) : (IPointerSource)pointer;
        // A script opens no browser; it is told which address the game asked for.
        var parts = new HostParts { Clock = clock, PointerSource = shared, LogSinks = [log], ReadsLog = true, Audio = view.Audio, OpenUrl = url => output.WriteLine("open " + url) };
        var started = view.WhileStarting is { } meanwhile ? launcher.StartWhile(parts, meanwhile) : launcher.Start(parts);
        session = started;
        // The host takes over the settings made by frametimes and realtime, which therefore need
        // to be given only once per script.
        host = new HeadlessHost(_ => started.World, clock: clock) { FrameTimes = frameTimes, RealTime = realTime };
        // Turned into an array so that the extensions are created once per start; a lazy sequence
        // could build new ones at each command or dump.
        extensions = extensionsOf(started).ToArray();
    }

    /// <summary>Runs one command; a status ends the script.</summary>
    private int? Execute(DriverCommand command)
    {
        switch (command.Verb)
        {
            case "frames":
                command.ExpectArguments(1, "frames N");
                // NumberStyles.None takes digits alone: "-1", "+5" and "1.5" are errors, as is a
                // number too big for an int, while "0" steps nothing.
                if (!int.TryParse(command.Arguments[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                    throw new ScriptException($"'{command.Arguments[0]}' is not a number of frames");
                for (var i = 0; i < frames; i++)
                    if (!Frame()) return ExitStatus.Finished;
                return null;
            case "realtime":
                command.ExpectArguments(1, "realtime on|off");
                realTime = command.Arguments[0] switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new ScriptException($"'{command.Arguments[0]}' is not on or off"),
                };
                host!.RealTime = realTime;
                return null;
            case "wait":
                command.ExpectArguments(1, "wait S");
                return RunFor(Seconds(command, 0)) ? null : ExitStatus.Finished;
            case "until":
                return Until(command.Rest);
            case "expect":
                return Expect(command.Rest);
            case "tap":
                command.ExpectArguments(1, "tap NAME");
                return Tap(command.Arguments[0]) ? null : ExitStatus.Finished;
            case "press":
                command.ExpectArguments(1, "press X");
                // Only the pointer changes here; a later command has to step a frame before the
                // game can respond. The same goes for drag and release.
                pointer.Press(ViewPoint(command));
                return null;
            case "drag":
                command.ExpectArguments(1, "drag X");
                pointer.MoveTo(ViewPoint(command));
                return null;
            case "release":
                if (command.Arguments.Count > 1) throw new ScriptException("usage: release [X]");
                // Moves first, so that the release happens at X and not where the pointer was
                // last.
                if (command.Arguments.Count == 1) pointer.MoveTo(ViewPoint(command));
                pointer.Release();
                return null;
            case "frametimes":
                if (command.Arguments.Count == 0) throw new ScriptException("usage: frametimes S [S ...]");
                frameTimes = [.. command.Arguments.Select((_, i) => Seconds(command, i))];
                // If all were zero the clock would stand still and wait or until would loop
                // forever. Single zeros are allowed, as in "frametimes 0 0.02".
                if (frameTimes.All(t => t == 0)) throw new ScriptException("frametimes: the frames must take some time");
                host!.FrameTimes = frameTimes;
                return null;
            case "steer":
                command.ExpectArguments(1, "steer left|right|none");
                steering = command.Arguments[0] switch
                {
                    "left" => -1,
                    "right" => 1,
                    "none" => 0,
                    _ => throw new ScriptException($"steer '{command.Arguments[0]}': left, right or none"),
                };
                return null;
            case "call":
                // An operation may change the player's data (coins, gifts, upgrades): only a development launch runs one.
                if (!session!.Options.Development) throw new ScriptException(DevelopmentBuild.Refusal("'call'"));
                command.ExpectArguments(1, "call TYPE.OPERATION");
                Call(command.Arguments[0]);
                return null;
            case "restart":
                command.ExpectArguments(0, "restart");
                // The old session is gone before the new one is built, so the two never run side
                // by side.
                session!.Dispose();
                StartGame();
                return null;
            case "dump":
                command.ExpectArguments(0, "dump");
                output.WriteLine(DriverDump.Format(DriverDump.Build(World, extensions)));
                return null;
            case "screenshot":
                command.ExpectArguments(1, "screenshot FILE");
                Screenshot(command.Arguments[0]);
                return null;
            case "quit":
                command.ExpectArguments(0, "quit");
                return ExitStatus.Finished;
        }
        // Reached only by verbs the switch does not know, so an extension cannot replace a
        // built-in command. The first extension to return true ends the search.
        foreach (var extension in extensions)
            if (extension.TryRun(command)) return null;
        throw new ScriptException($"unknown command '{command.Verb}'");
    }

    /// <summary>One frame: 1/60 s of real time (or the next of the script's frame times), stepped and shown. False when the window was closed.</summary>
    private bool Frame()
    {
        // The script's keys are held over the window's (which the window sets after each frame it shows).
        if (steering is { } keys) World.Input.SteerKeys = keys;
        // The 0 just written clears the last -1 or 1; from the next frame on, the keys set by the
        // window are left as they are.
        if (steering == 0) steering = null;
        host!.Frame();
        view.Present(World);
        return !view.CloseRequested;
    }

    private bool RunFor(double seconds)
    {
        // The small margin absorbs rounding: sixty steps of 1/60 s may add up to slightly less
        // than 1, and "wait 1" would then step a 61st frame. Waits end on whole frames, so "wait
        // 0.02" takes two of them, about 0.033 s. "wait 0" steps none.
        var end = host!.Clock.Now + seconds - 1e-9;
        while (host.Clock.Now < end)
            if (!Frame()) return false;
        return true;
    }

    private static double Seconds(DriverCommand command, int index)
    {
        // Zero passes; only negative values are refused here.
        var seconds = command.Number(index);
        if (seconds < 0) throw new ScriptException($"'{command.Arguments[index]}' is not a duration");
        return seconds;
    }

    private int? Until(string rest)
    {
        var (condition, timeout) = ParseUntil(rest);
        var start = host!.Clock.Now;
        var end = start + timeout - 1e-9;
        var held = true;
        // The condition is tested before the first frame and again before each time-out check. One
        // that already holds reports 0.000 s without stepping, and one that comes true on the last
        // frame still counts.
        while (!condition.Holds(World, log))
        {
            if (host.Clock.Now >= end)
            {
                held = false;
                break;
            }
            // Closing the window ends the script as finished, with no verdict printed.
            if (!Frame()) return ExitStatus.Finished;
        }
        // Read before log.Checked(), so the reported value comes from the log as the condition saw
        // it. Expect keeps the same order.
        var actual = held ? "" : condition.Actual(World, log);
        if (condition.TestsLog) log.Checked();
        var elapsed = (host.Clock.Now - start).ToString("0.000", CultureInfo.InvariantCulture);
        if (held)
        {
            output.WriteLine($"until ok: {condition.Text} (after {elapsed} s)");
            return null;
        }
        output.WriteLine($"until timed out after {elapsed} s: {condition.Text} (actual {actual})");
        return ExitStatus.UntilTimedOut;
    }

    /// <summary>
    /// <c>until COND [S]</c>: a number at the end is the time-out when what stands before it is a whole
    /// condition; <c>text NAME = 5</c> stays a text of "5" (write <c>text NAME = 5 30</c> to add a time-out).
    /// </summary>
    private static (ScriptCondition Condition, double Timeout) ParseUntil(string rest)
    {
        if (rest.Length == 0) throw new ScriptException("usage: until COND [S]");
        var cut = rest.LastIndexOf(' ');
        // Only the last word can be a time-out. A rest without a space, even a lone number, goes
        // whole to the condition parser below.
        if (cut > 0 && DriverCommand.IsNumber(rest[(cut + 1)..]))
        {
            var before = rest[..cut].TrimEnd();
            // The trimmed " =" test keeps the number as the compared value even after several
            // spaces, as in "text NAME =   5". If the front part is no condition by itself, the
            // number is taken as part of the condition.
            if (!before.EndsWith(" =", StringComparison.Ordinal) && TryParseCondition(before) is { } condition)
            {
                var timeout = DriverCommand.ParseNumber(rest[(cut + 1)..]);
                if (timeout < 0) throw new ScriptException($"'{rest[(cut + 1)..]}' is not a duration");
                return (condition, timeout);
            }
        }
        // Parsed outside any catch, so a malformed condition ends the script with the parser's own
        // message.
        return (ScriptCondition.Parse(rest), DefaultUntilSeconds);
    }

    /// <summary>
    /// Turns a parse failure into null, so that ParseUntil can try the whole text instead.
    /// </summary>
    private static ScriptCondition? TryParseCondition(string text)
    {
        try
        {
            return ScriptCondition.Parse(text);
        }
        catch (ScriptException)
        {
            return null;
        }
    }

    private int? Expect(string rest)
    {
        if (rest.Length == 0) throw new ScriptException("usage: expect COND");
        // Judged once on the world as it stands: no frame is stepped, so use until for something
        // that still has to happen.
        var condition = ScriptCondition.Parse(rest);
        var holds = condition.Holds(World, log);
        var actual = holds ? "" : condition.Actual(World, log);
        if (condition.TestsLog) log.Checked();
        if (holds)
        {
            output.WriteLine($"expect ok: {condition.Text}");
            return null;
        }
        output.WriteLine($"expect failed: {condition.Text} (actual {actual})");
        return ExitStatus.ExpectFailed;
    }

    /// <summary>Pointer down on the object's centre, up on the next frame; the UI's own hit-testing decides what is clicked.</summary>
    private bool Tap(string name)
    {
        // Find prefers an active object of this name, so the branch below is reached only when all
        // the UI objects so named are inactive.
        var target = UiObjects.Find(World, name)
            ?? throw new ScriptException(UiObjects.Exists(World, name) ? $"'{name}' is not a UI object (it has no rectangle to tap)" : $"unknown object name '{name}'");
        if (!target.ActiveInHierarchy)
        {
            // Tapping where a hidden object would be clicks whatever is shown there: a script never means that.
            output.WriteLine($"tap {name}: missed ('{name}' is not active)");
            // A miss is printed but is no error: the script goes on, and no frame was stepped.
            return true;
        }
        var screen = UiSystem.CanvasToScreen(target.GetComponent<RectTransform>()!.GetCanvasRect().Center, World.Input.ScreenSize, Canvas.DefaultResolution);
        // Converted back from the pressed pixels, so the hit test looks at the very point where
        // the pointer goes down.
        var point = UiSystem.ScreenToCanvas(screen, World.Input.ScreenSize, Canvas.DefaultResolution);
        // Tested before the frame that handles the press, because that frame may change what is
        // shown. The release is tested likewise between the two frames: if the press opened a
        // panel over the button, the tap is reported as missed on release.
        var down = HitTest(point);
        pointer.Press(screen);
        if (!Frame()) return false;
        var up = HitTest(point);
        pointer.Release();
        // The outcome is printed even if the window closes during this frame; the result then ends
        // the script.
        var open = Frame();
        output.WriteLine($"tap {name}: {TapOutcome(down, up)}");
        return open;
    }

    private HitResult HitTest(Vector2 point) =>
        World.Ui.InputModuleEnabled ? World.Ui.HitTest(point) : new HitResult(null, null, "the input module is off");

    private static string TapOutcome(HitResult down, HitResult up)
    {
        if (!down.Clicks) return $"missed ({down.Miss})";
        if (!up.Clicks) return $"missed (on release: {up.Miss})";
        // Compared by reference, since two buttons may share a name. The name printed for a click
        // is the hit button's, which need not be the object the script named.
        if (!ReferenceEquals(down.Button, up.Button))
            return $"missed (pressed '{down.Button!.SceneObject.Name}' but released on '{up.Button!.SceneObject.Name}')";
        return "clicked " + down.Button!.SceneObject.Name;
    }

    /// <summary>A fraction of the view's width, vertically centred, in screen pixels.</summary>
    private Vector2 ViewPoint(DriverCommand command)
    {
        // 0 is one edge of the view, 0.5 its middle and 1 the other edge. Fractions keep a script
        // independent of the window's size.
        var x = command.Number(0);
        if (x is < 0 or > 1) throw new ScriptException($"'{command.Arguments[0]}' is not a fraction of the view's width (0 to 1)");
        var canvas = Canvas.DefaultResolution;
        return UiSystem.CanvasToScreen(new Vector2((float)x * canvas.X, canvas.Y / 2), World.Input.ScreenSize, canvas);
    }

    /// <summary><c>call TYPE.OPERATION</c>: a public operation without arguments of the live component of that type.</summary>
    private void Call(string target)
    {
        var dot = target.LastIndexOf('.');
        // Refuses a target without a dot (-1), with nothing before it (".Open") or with nothing
        // after it ("Shop.").
        if (dot <= 0 || dot == target.Length - 1) throw new ScriptException("usage: call TYPE.OPERATION");
        var typeName = target[..dot];
        var operation = target[(dot + 1)..];
        var candidates = new List<Component>();
        World.FindComponents(candidates);
        // The exact class name is compared, without namespace or base types. True sorts before
        // false and the sort is stable, so the first enabled component found wins, and a disabled
        // one serves only when there is no other.
        var component = candidates.Where(c => c.GetType().Name == typeName).OrderByDescending(c => c.IsActiveAndEnabled).FirstOrDefault()
            ?? throw new ScriptException($"no live component of type '{typeName}'");
        // The empty type list picks the overload without parameters. Inherited instance methods
        // are found, but static ones only when the type itself declares them.
        var method = component.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, Type.EmptyTypes)
            ?? throw new ScriptException($"'{typeName}' has no public operation '{operation}' without arguments");
        object? result;
        try
        {
            result = World.Dispatcher.Run(() => method.Invoke(method.IsStatic ? null : component, null));
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the operation threw, so the inner exception is logged. The
            // script goes on, as a failed call is the game's error and not the script's.
            World.Log.Error("call {0} failed: {1}", target, e.InnerException ?? e);
            return;
        }
        // Operations returning void print nothing; the invariant culture makes numbers read alike
        // on every machine.
        if (method.ReturnType != typeof(void)) output.WriteLine($"call {target}: returned {Convert.ToString(result, CultureInfo.InvariantCulture) ?? "null"}");
    }

    private void Screenshot(string file)
    {
        // A relative name is placed under the screenshot directory, while Combine lets an absolute
        // one replace it. Subfolders in the name are created next, before the view is asked for a
        // picture.
        var path = Path.GetFullPath(Path.Combine(screenshotDirectory, file));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        output.WriteLine(view.SaveScreenshot(World, path) ? $"screenshot {file}: saved {path}" : $"screenshot {file}: skipped (no window)");
    }
}
