/*
 * Checks which actions end a running coroutine and which leave it alone. An endless routine counts
 * its steps on one component of a parent, owner and child chain; the test then acts on some part
 * of that chain and looks whether the count still grows. A second case covers starting on an
 * inactive object.
 */
using System.Collections;
using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Tests.Routines;

public sealed class RoutineOwnershipTests
{
    private sealed class Probe : Component;

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("stop all of the owner", false)]
    [InlineData("stop this routine", false)]
    [InlineData("stop all of another component", true)]
    [InlineData("stop it through another component", true)]
    [InlineData("destroy the object", false)]
    [InlineData("destroy the parent", false)]
    [InlineData("deactivate the object", false)]
    [InlineData("deactivate the parent", false)]
    [InlineData("deactivate and reactivate the object", false)]
    [InlineData("disable only the component", true)]
    [InlineData("deactivate a child", true)]
    public void ARoutineBelongsToTheComponentThatStartedIt(string action, bool keepsRunning)
    {
        var host = TestHost.Create();
        var parent = host.World.CreateObject("parent");
        var obj = parent.AddChild("owner");
        var child = obj.AddChild("child");
        var owner = obj.AddComponent<Probe>();
        // A second component on the same object tells ownership by component apart from ownership
        // by object.
        var other = obj.AddComponent<Probe>();
        var ticks = 0;
        var routine = owner.StartCoroutine(Tick(() => ticks++));
        host.RunFrames(2);

        switch (action)
        {
            case "stop all of the owner": owner.StopAllCoroutines(); break;
            case "stop this routine": owner.StopCoroutine(routine); break;
            // The routine goes on, because a component can stop just the routines it started
            // itself.
            case "stop it through another component": other.StopCoroutine(routine); break;
            case "stop all of another component": other.StopAllCoroutines(); break;
            case "destroy the object": host.World.Destroy(obj); break;
            case "destroy the parent": host.World.Destroy(parent); break;
            case "deactivate the object": obj.SetActive(false); break;
            case "deactivate the parent": parent.SetActive(false); break;
            // Deactivation ends the routine for good; switching the object on again does not
            // resume it.
            case "deactivate and reactivate the object": obj.SetActive(false); obj.SetActive(true); break;
            case "disable only the component": owner.Enabled = false; break;
            case "deactivate a child": child.SetActive(false); break;
        }
        // A destroyed object lives to the end of the frame.
        host.RunFrames(1);
        // Taken after the frame in which a destroyed object may still tick, so that last tick does
        // not count as going on.
        var before = ticks;
        host.RunFrames(3);

        Assert.Equal(keepsRunning, ticks > before);
        // Tick never finishes by itself, so IsDone can be true here only because the routine was
        // stopped.
        Assert.Equal(keepsRunning, !routine.IsDone);
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveObject()
    {
        var host = TestHost.Create();
        var obj = host.World.CreateObject("sleeper");
        var probe = obj.AddComponent<Probe>();
        obj.SetActive(false);
        var ran = false;

        var routine = probe.StartCoroutine(Tick(() => ran = true));

        // Tick calls its action before its first yield, so this shows that not even the first step
        // ran.
        Assert.False(ran);
        Assert.True(routine.IsDone);
    }

    private static IEnumerator Tick(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
