/*
 * Checks that a one-second game-time wait follows the time scale while a real-time wait does not.
 * Both run side by side as coroutines on one component, and each sets a flag when it is over.
 */
using System.Collections;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Routines;

namespace Deepclaw.Engine.Tests;

public sealed class RoutineWaitTests
{
    private sealed class Probe : Component;

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void GameTimeWaitStandsStillWhileFrozenButRealTimeRunsOn(float timeScale, bool gameWaitEnds)
    {
        var host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock }));
        var probe = host.World.CreateObject("probe").AddComponent<Probe>();
        host.World.Time.TimeScale = timeScale;
        var gameDone = false;
        var realDone = false;
        probe.StartCoroutine(Wait(new WaitForSeconds(1f), () => gameDone = true));
        probe.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), () => realDone = true));

        // At scale 1 game time reaches about 1.1 s and passes the wait; at scale 0 it stays put,
        // yet real time still covers 1.1 s.
        host.RunFor(1.1);

        Assert.Equal(gameWaitEnds, gameDone);
        Assert.True(realDone);
    }

    private static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }
}
