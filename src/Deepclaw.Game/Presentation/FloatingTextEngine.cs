using System.Collections;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Routines;

namespace Deepclaw.Game.Presentation;

/// <summary>Removes a floating text two seconds of game time after it starts.</summary>
public sealed class FloatingTextEngine : Component
{
    protected override void Start() => StartCoroutine(RemoveLater());

    private IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(2f);
        World.Destroy(SceneObject);
    }
}
