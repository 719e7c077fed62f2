/*
 * Destroys scene objects in a headless test world, then runs frames and reads back what is left of
 * the tree and what its components heard. Recorders write entries such as "parent.OnDestroy" into
 * a journal list shared within a test. Destroy only marks an object at first, so each test checks
 * either the state before the end of the frame or the state after it.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Physics;

namespace Deepclaw.Engine.Tests.Core;

public sealed class DestructionTests
{
    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndTakesTheChildren()
    {
        var host = TestHost.Create();
        var journal = new List<string>();
        var parent = host.World.CreateObject("parent");
        parent.AddComponent(new Recorder { Journal = journal });
        var child = parent.AddChild("child");
        child.AddComponent(new Recorder { Journal = journal });
        // The watcher has a journal of its own, so its entries never reach the list that is
        // checked.
        var watcher = host.World.CreateObject("watcher").AddComponent(new Recorder { Journal = [] });
        var aliveInFrame = new List<bool>();
        host.RunFrames(1);
        watcher.OnUpdate = () =>
        {
            host.World.Destroy(parent);
            // The second call must add nothing: each OnDestroy is counted once below.
            host.World.Destroy(parent);
            aliveInFrame.Add(parent.IsAlive && child.IsAlive);
        };
        journal.Clear();

        host.RunFrames(1);

        Assert.Equal([true], aliveInFrame);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Null(host.World.Find("child"));
        Assert.Equal(1, journal.Count(e => e == "parent.OnDestroy"));
        Assert.Equal(1, journal.Count(e => e == "child.OnDestroy"));
        // Both objects were running since the first frame, so only the mark made during Update can
        // hold back this LateUpdate.
        Assert.DoesNotContain("parent.LateUpdate", journal);
    }

    [Fact]
    public void AnObjectDestroyedInItsOwnAwakeRunsNothingFurther()
    {
        var host = TestHost.Create();
        var journal = new List<string>();
        var obj = new SceneObject("brief");
        // The second recorder shares the journal but must add nothing, neither Awake nor
        // OnDestroy.
        obj.AddComponent(new Recorder { Journal = journal, OnAwake = () => host.World.Destroy(obj) });
        obj.AddComponent(new Recorder { Journal = journal });

        host.World.Add(obj);
        host.RunFrames(2);

        Assert.Equal(["brief.Awake", "brief.OnDestroy"], journal);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void FindSkipsAnObjectOnItsWayOut()
    {
        var host = TestHost.Create();
        var root = host.World.CreateObject("root");
        var leaving = root.AddChild("twin");
        var staying = host.World.CreateObject("other").AddChild("twin");

        // No frame runs after this, so the marked twin has not yet been removed when Find
        // searches.
        host.World.Destroy(leaving);

        Assert.Same(staying, host.World.Find("twin"));
    }

    [Fact]
    public void DestroyingSomeChildrenKeepsTheOthersInOrder()
    {
        var host = TestHost.Create();
        var parent = host.World.CreateObject("parent");
        var children = Enumerable.Range(0, 6).Select(i => parent.AddChild($"c{i}")).ToList();
        children[2].AddComponent<CircleCollider2D>();
        var before = host.World.Physics.ColliderCount;

        // First, middle and last child go in one frame, and only c2 has a collider, hence the
        // count lower by one.
        foreach (var i in new[] { 0, 2, 5 }) host.World.Destroy(children[i]);
        host.RunFrames(1);

        Assert.Equal(["c1", "c3", "c4"], parent.Children.Select(c => c.Name));
        Assert.All((int[])[0, 2, 5], i => Assert.Null(children[i].Parent));
        Assert.Equal(before - 1, host.World.Physics.ColliderCount);
    }
}
