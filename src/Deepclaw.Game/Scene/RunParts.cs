using Deepclaw.Game.Advertising;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Presentation;

namespace Deepclaw.Game.Scene;

/// <summary>The single components of a run, made before the screens so the game manager is made with them.</summary>
/// <param name="Effects">Goes live with the presentation's part of the scene; the claw and the flow play it.</param>
/// <param name="Sound">Goes live with the presentation's part of the scene, which gives it its mute buttons.</param>
/// <param name="Rewarded">Goes live on the start-up object with the other ads; the run's offers show it.</param>
/// <param name="Interstitial">Goes live on the start-up object with the other ads; the flow counts the runs for it.</param>
internal sealed record RunParts(ActionTimer Timer, PointSystem Points, CameraFollowPlayer Camera, PlayerEngine Claw, LevelManager Level, EffectManager Effects, Sound Sound, Rewarded Rewarded, Interstitial Interstitial);
