using Deepclaw.Services.Ads;
using Deepclaw.Services.Consent;

namespace Deepclaw.Game.Scene;

/// <summary>
/// The sort order of every canvas, lowest (drawn first) to highest, in one place so a new canvas finds its
/// place among the others. The services draw their own overlays; their orders are listed here as they set them.
/// </summary>
public static class CanvasOrder
{
    /// <summary>Below zero draws behind the world: the shaft picture and the backdrop.</summary>
    public const int Background = -100;

    /// <summary>The game's screens: menu, run, revive, game over, settings, notices.</summary>
    public const int Game = 0;

    /// <summary>The gift panels, above the screens.</summary>
    public const int Gifts = 50;

    /// <summary>The start-up and synchronisation overlay, above every screen of the game.</summary>
    public const int Overlay = 900;

    /// <summary>The notice panel (what happened to the player's data), above the synchronisation overlay.</summary>
    public const int Notice = 950;

    /// <summary>A house ad, over the whole game.</summary>
    public const int HouseAd = HouseAdOverlay.SortOrder;

    /// <summary>The consent dialog, over everything, an ad included.</summary>
    public const int Consent = ConsentOverlay.SortOrder;
}
