using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Presentation;

namespace Deepclaw.Game.Scene;

/// <summary>What the flow's screens give the other parts of the scene to bind and decorate (the screens themselves sit on the game manager).</summary>
internal sealed record FlowObjects(
    GameManager Game,
    SceneObject MenuTop,
    SceneObject StartButton,
    SceneObject MenuCoinIcon,
    SceneObject MenuMachine,
    SceneObject HeightUpgradeButton,
    SceneObject HeightUpgradeRibbonText,
    Button PrivacyButton,
    Button MuteButton,
    Button InGameMuteButton,
    ConnectingNotice ConnectingNotice);
