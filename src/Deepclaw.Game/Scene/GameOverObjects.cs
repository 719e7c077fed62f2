using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Scene;

/// <summary>The game-over screen as it is built: the screen, the earned coins label, the triple offer and its buttons.</summary>
internal sealed record GameOverObjects(
    SceneObject Screen,
    TextLabel EarnedCoins,
    SceneObject OfferTriple,
    SceneObject Tripled,
    SceneObject Triple,
    SceneObject DeclineTriple,
    SceneObject BackToMenu);
