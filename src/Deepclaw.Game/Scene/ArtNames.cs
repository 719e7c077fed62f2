/*
 * Holds the string keys by which scene code asks for sprites and fonts. Each value equals its
 * constant's name, and being constants they are compiled into the assemblies that use them, so
 * those must be rebuilt when a value changes.
 */
namespace Deepclaw.Game.Scene;

/// <summary>Every picture and font the scene refers to by name; the desktop host draws each of them.</summary>
public static class ArtNames
{
    // Fonts.
    public const string TitleFont = "TitleFont";
    public const string BodyFont = "BodyFont";

    // The shaft and the things in it.
    public const string ShaftBackground = "ShaftBackground";
    public const string GameplayBackdrop = "GameplayBackdrop";
    public const string ClawCable = "ClawCable";
    public const string ClawHead = "ClawHead";
    public const string GhostWhite = "GhostWhite";
    public const string GhostPink = "GhostPink";
    public const string GhostMint = "GhostMint";
    public const string Bee = "Bee";
    public const string SpecialItem = "SpecialItem";
    public const string Bomb = "Bomb";
    public const string Floor = "Floor";

    // Screens.
    public const string Panel = "Panel";
    /// <summary>
    /// Passed to the screen helper for settings, how-to, offer and notice screens; the run, menu
    /// and game-over screens pass no sprite.
    /// </summary>
    public const string Dimmer = "Dimmer";
    /// <summary>
    /// The sprite a FlowScreens button gets when its caller names none.
    /// </summary>
    public const string ButtonLarge = "ButtonLarge";
    /// <summary>
    /// Also serves as the ribbon on the upgrade buttons, so a change of shape shows there too.
    /// </summary>
    public const string ButtonSmall = "ButtonSmall";
    public const string ButtonRound = "ButtonRound";
    /// <summary>
    /// Shared by the run bar, the menu balance, the upgrade prices with their bursts, and the
    /// game-over total.
    /// </summary>
    public const string CoinIcon = "CoinIcon";
    public const string SmashIcon = "SmashIcon";
    public const string DepthIcon = "DepthIcon";
    public const string SettingsIcon = "SettingsIcon";
    public const string PauseIcon = "PauseIcon";
    public const string AdIcon = "AdIcon";
    public const string Cloud = "Cloud";
    public const string ClawMachine = "ClawMachine";
    public const string NoConnectionIcon = "NoConnectionIcon";
    public const string SyncSpinner = "SyncSpinner";
    public const string GiftBox = "GiftBox";
    public const string Arrow = "Arrow";

    // The how-to pictures.
    public const string ManualSteer = "ManualSteer";
    public const string ManualSmash = "ManualSmash";
    public const string ManualBomb = "ManualBomb";
    public const string ManualUpgrade = "ManualUpgrade";

    // Effects and the presentation's decorations.
    public const string CollectBurst = "CollectBurst";
    public const string BombBurst = "BombBurst";
    public const string ShockWave = "ShockWave";
    public const string SoundOnIcon = "SoundOnIcon";
    public const string SoundOffIcon = "SoundOffIcon";
    public const string Glow = "Glow";
    public const string Solid = "Solid";
    public const string ParticleDot = "ParticleDot";
    /// <summary>
    /// Backs the run bar and the menu's coin balance.
    /// </summary>
    public const string PanelDark = "PanelDark";
    public const string ButtonGreen = "ButtonGreen";
    public const string Logo = "Logo";
}
