using System.Collections;
using Deepclaw.Engine.Core;

namespace Deepclaw.Game.Flow;

/// <summary>Switches a UI object on after a delay of real time, so it works while the game is frozen.</summary>
public sealed class ActionTimer : Component
{
    public static ActionTimer? Instance { get => GameStatics.Current.actionTimer; private set => GameStatics.Current.actionTimer = value; }

    protected override void Awake() => Instance = this;

    public void ActivateButtonWithDelay(SceneObject go, float delay) => StartCoroutine(ActivateButtonRoutine(go, delay));

    public IEnumerator ActivateButtonRoutine(SceneObject go, float delay)
    {
        var startTime = World.Time.RealTimeSinceStart;
        while (World.Time.RealTimeSinceStart < startTime + delay) yield return null;
        go.SetActive(true);
    }
}
