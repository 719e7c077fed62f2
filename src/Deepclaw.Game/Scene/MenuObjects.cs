using Deepclaw.Engine.Animation;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Scene;

/// <summary>The main menu as it is built: the screen, the objects other parts decorate and the number labels.</summary>
internal sealed record MenuObjects(
    SceneObject Screen,
    Animator Animator,
    SceneObject Top,
    SceneObject StartButton,
    SceneObject CoinIcon,
    SceneObject Machine,
    SceneObject HeightUpgrade,
    SceneObject HeightUpgradeRibbonText,
    TextLabel TotalCurrency,
    TextLabel HeightLevel,
    TextLabel HeightCost,
    TextLabel SmashLevel,
    TextLabel SmashCost,
    SceneObject SyncingMark,
    TextLabel StoreMessage);
