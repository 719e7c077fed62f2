/*
 * Exercises trigger contacts and body movement in the 2D physics world. Helpers place bodiless box
 * triggers and gravity-free circle bodies along the x axis, each with a Recorder that writes into
 * one journal. Tests then run frames of one physics step each and count the enter entries by
 * object name. Larger scenes check the list of colliders sorted by lower edge, which must stay
 * ordered and free of duplicates without losing contacts.
 */
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Physics;

namespace Deepclaw.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so host and journal start
    /// fresh for every row. At 0.02 s, one frame is one physics step.
    /// </summary>
    private readonly HeadlessHost host = TestHost.Create(0.02);
    private readonly List<string> journal = [];

    /// <summary>
    /// The box keeps its default settings, and the tests rely on it being a trigger. Without a body
    /// it cannot pair with another such object.
    /// </summary>
    private SceneObject Trigger(string name, float x)
    {
        var obj = host.World.CreateObject(name);
        obj.Transform.Position = new Vector3(x, 0, 0);
        obj.AddComponent<BoxCollider2D>();
        obj.AddComponent(new Recorder { Journal = journal });
        return obj;
    }

    private Rigidbody2D Body(string name, float x, bool trigger = false)
    {
        var obj = host.World.CreateObject(name);
        obj.Transform.Position = new Vector3(x, 0, 0);
        var body = obj.AddComponent<Rigidbody2D>();
        // Without gravity the body moves only by the velocity a test gives it.
        body.GravityScale = 0;
        obj.AddComponent<CircleCollider2D>().IsTrigger = trigger;
        obj.AddComponent(new Recorder { Journal = journal });
        return body;
    }

    /// <summary>
    /// Matches by prefix, so it counts contacts with any other object.
    /// </summary>
    private int Enters(string who) => journal.Count(e => e.StartsWith(who + ".OnTriggerEnter2D", StringComparison.Ordinal));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void EnterComesOncePerBeginOfOverlap(int passes, int expected)
    {
        Trigger("gate", 0);
        var body = Body("ball", -3);

        for (var i = 0; i < passes; i++)
        {
            // At speed 10 for 0.6 s, the ball travels 6 units: from -3 to 3, then back on the next
            // pass. Each pass crosses the gate at 0 once.
            body.Velocity = new Vector2(i % 2 == 0 ? 10 : -10, 0);
            host.RunFor(0.6);
        }

        Assert.Equal(expected, Enters("gate"));
        Assert.Equal(expected, Enters("ball"));
    }

    [Theory]
    [InlineData("stay put", 1)]
    [InlineData("switch the trigger off and on", 2)]
    [InlineData("switch the body's collider off and on", 2)]
    [InlineData("deactivate and reactivate the trigger", 2)]
    [InlineData("switch the trigger off", 1)]
    public void EnablingAColliderWhileOverlappingBeginsAnew(string action, int expected)
    {
        var gate = Trigger("gate", 0);
        var ball = Body("ball", 0.2f);
        host.RunFrames(3);
        Assert.Equal(1, Enters("gate"));

        // Only the row about the body's collider contains "body". All other rows act on the gate.
        var collider = action.Contains("body", StringComparison.Ordinal) ? (Collider2D)ball.GetComponent<CircleCollider2D>()! : gate.GetComponent<BoxCollider2D>()!;
        switch (action)
        {
            case "switch the trigger off and on" or "switch the body's collider off and on":
                collider.Enabled = false;
                // Steps must run while the collider is off, so that the old overlap ends and
                // switching it on can begin a new one.
                host.RunFrames(2);
                collider.Enabled = true;
                break;
            case "deactivate and reactivate the trigger":
                gate.SetActive(false);
                host.RunFrames(2);
                gate.SetActive(true);
                break;
            case "switch the trigger off":
                // Ending an overlap is not an enter, so the count stays at 1.
                collider.Enabled = false;
                break;
        }
        host.RunFrames(3);

        Assert.Equal(expected, Enters("gate"));
    }

    /// <summary>
    /// Two overlapping triggers without a body report nothing, and neither does a body against a
    /// solid box. With a body, one trigger in the pair is enough.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, 0)]
    [InlineData(true, false, false, 0)]
    [InlineData(true, true, true, 1)]
    [InlineData(true, false, true, 1)]
    public void APairNeedsABodyAndATrigger(bool withBody, bool bodyIsTrigger, bool gateIsTrigger, int expected)
    {
        Trigger("gate", 0).GetComponent<BoxCollider2D>()!.IsTrigger = gateIsTrigger;
        if (withBody) Body("ball", 0.2f, bodyIsTrigger);
        else Trigger("ball", 0.2f).GetComponent<BoxCollider2D>()!.IsTrigger = bodyIsTrigger;

        host.RunFrames(3);

        Assert.Equal(expected, Enters("gate"));
    }

    /// <summary>
    /// The circles have a radius of 0.5, so they touch up to a distance of 1. Both sides carry a
    /// body, yet the pair must be reported once to each.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1.5f, 0)]
    public void TwoBodiesMeetOnce(float distance, int expected)
    {
        Body("ball", 0, trigger: true);
        Body("other", distance);

        host.RunFrames(3);

        Assert.Equal(expected, Enters("ball"));
        Assert.Equal(expected, Enters("other"));
    }

    [Theory]
    [InlineData(4.9f, 1)]
    [InlineData(4.4f, 0)]
    public void ATallColliderReachingTheBodyFromFarBelowIsFound(float pillarTop, int expected)
    {
        // Many small colliders lie between the tall one's bottom and the body (which spans y 4.5 to 5.5).
        for (var i = 0; i < 50; i++) Trigger($"filler{i}", 10).Transform.Position = new Vector3(10, -i * 0.5f, 0);
        const float height = 40f;
        var pillar = Trigger("pillar", 0);
        pillar.GetComponent<BoxCollider2D>()!.Size = new Vector2(1, height);
        // With its top at 4.9 the pillar's centre is at -15.1 and its bottom at -35.1, below every
        // filler. A search by lower edge that starts near the body would miss it. With the top at
        // 4.4 it ends 0.1 under the body.
        pillar.Transform.Position = new Vector3(0, pillarTop - height / 2, 0);
        Body("ball", 0).Position = new Vector2(0, 5);

        host.RunFrames(3);

        Assert.Equal(expected, Enters("pillar"));
    }

    [Theory]
    [InlineData("top row first")]
    [InlineData("bottom row first")]
    [InlineData("shuffled")]
    public void ALevelAddedAtOnceIsSearchedInHeightOrderAndEveryContactIsFound(string order)
    {
        const int rows = 600;
        var heights = Enumerable.Range(0, rows).Select(r => (float)r).ToList();
        if (order == "top row first") heights.Reverse();
        if (order == "shuffled") new Random(7).Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(heights));
        // Indexed by height rather than by order of creation, so the checks below are the same for
        // each ordering.
        var hits = new int[rows];
        foreach (var y in heights)
        {
            // A column of rows in the body's path, and rows beside it that it never meets.
            var row = host.World.CreateObject("row");
            row.Transform.Position = new Vector3(0, y, 0);
            row.AddComponent<CircleCollider2D>().Radius = 0.2f;
            row.AddComponent(new EnterCounter { Hits = hits, Row = (int)y });
            var aside = host.World.CreateObject("aside");
            aside.Transform.Position = new Vector3(5, y, 0);
            aside.AddComponent<CircleCollider2D>().Radius = 0.2f;
        }
        var body = Body("climber", 0);
        body.GetComponent<CircleCollider2D>()!.Radius = 0.2f;
        // Moved below row 0 before any frame runs, so that row too is met by climbing into it.
        body.Transform.Position = new Vector3(0, -1, 0);
        // That is 0.2 per step, while a row is in reach over 0.8, so none can be skipped between
        // steps.
        body.Velocity = new Vector2(0, 10);

        // Two steps are enough to take in the whole level, so the order is checked once right
        // after the bulk add and again after a long climb.
        host.RunFor(0.04);
        AssertInHeightOrder(host.World.Physics.SortedColliders);
        host.RunFor(3);

        AssertInHeightOrder(host.World.Physics.SortedColliders);
        // Each of the 600 heights has two colliders, and the climber adds one: 1201.
        Assert.Equal(2 * rows + 1, host.World.Physics.SortedColliders.Distinct().Count());
        // After about 3.04 s the climber is near y = 29.4, which gives 28. Rows 0 to 27 must then
        // have one hit each and rows from 30 up none. The two rows around the body are left out,
        // as their contact may just be beginning.
        var passed = (int)body.Transform.Position.Y - 1;
        // Keeps the slices below from being empty, which would let their checks pass without
        // testing anything.
        Assert.InRange(passed, 25, rows - 1);
        Assert.All(hits[..passed], h => Assert.Equal(1, h));
        Assert.All(hits[(passed + 2)..], h => Assert.Equal(0, h));
    }

    private static void AssertInHeightOrder(IReadOnlyList<Collider2D> sorted)
    {
        Assert.Equal(sorted.Count, sorted.Distinct().Count());
        // Equal lower edges are allowed, since a row and its neighbour aside share theirs.
        for (var i = 1; i < sorted.Count; i++)
            Assert.True(sorted[i - 1].Bounds.MinY <= sorted[i].Bounds.MinY, $"Colliders {i - 1} and {i} are out of order.");
    }

    [Fact]
    public void ABodyAddedAfterItsColliderCarriesIt()
    {
        Trigger("gate", 0);
        var ball = host.World.CreateObject("ball");
        ball.Transform.Position = new Vector3(0.2f, 0, 0);
        // The collider exists before there is a body, so adding the body has to take it over for
        // the pair to count.
        ball.AddComponent<CircleCollider2D>().IsTrigger = false;
        ball.AddComponent<Rigidbody2D>().GravityScale = 0;

        host.RunFrames(3);

        Assert.Equal(1, Enters("gate"));
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOtherSideStillHears()
    {
        var sink = new Diagnostics.MemoryLogSink();
        host.World.Log.AddSink(sink);
        // The gate now has a recorder and a throwing component. The exception must neither stop
        // the frame nor keep the ball from hearing its side.
        Trigger("gate", 0).AddComponent<Throwing>();
        Body("ball", 0.2f);

        host.RunFrames(3);

        Assert.Equal(1, Enters("ball"));
        Assert.True(sink.Contains("trigger broke"));
    }

    [Fact]
    public void BodiesFallOnlyInPhysicsSteps()
    {
        var body = Body("ball", 0);
        body.GravityScale = 1;
        host.RunFor(1.0);
        // About -5.003 rather than the -4.905 of continuous fall, because each step raises the
        // speed before it moves the body.
        var fallen = body.Position.Y;

        host.World.Time.TimeScale = 0;
        // With the time scale at 0 no physics step runs, so the position must stay exactly equal,
        // not just close.
        host.RunFor(1.0);

        // 50 steps of 0.02 s under g = 9.81: y = -g * dt^2 * n(n+1)/2.
        Assert.Equal(-9.81f * 0.02f * 0.02f * 50 * 51 / 2, fallen, 3);
        Assert.Equal(fallen, body.Position.Y);
    }

    private sealed class Throwing : Component
    {
        protected internal override void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("trigger broke");
    }
}
