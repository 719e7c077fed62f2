using System.Collections;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Routines;

namespace Deepclaw.Engine.Bench;

/// <summary>Keeps routines waiting: on single frames, on game seconds and on a condition, as the game's do.</summary>
public sealed class Waiter : Component
{
    private readonly WaitForSeconds pause = new(0.25f);
    private WaitUntil? until;
    private int frames;

    public int Kind { get; set; }

    protected override void Start()
    {
        until = new WaitUntil(() => frames % 7 == 0);
        StartCoroutine(Loop());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            frames++;
            yield return Kind switch
            {
                0 => null,
                1 => pause,
                _ => until,
            };
        }
    }
}
