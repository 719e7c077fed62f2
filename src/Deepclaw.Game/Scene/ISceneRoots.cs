using Deepclaw.Engine.Core;

namespace Deepclaw.Game.Scene;

/// <summary>Where a builder puts the trees it makes; they go live together with the rest of the scene.</summary>
internal interface ISceneRoots
{
    SceneObject AddRoot(SceneObject root);
}
