/*
 * Pairs each scene name with a pixel size and a painter, and with the options that decide how the
 * picture reaches the GPU. Nothing is painted here: ArtLibrary.Prepare appends its placeholder to
 * the list, then loads the pictures from the cache or runs the painters in parallel, so a painter
 * must not depend on another having run. Tiling pieces become textures of their own; the rest must
 * fit together on one atlas sheet, or composing it throws.
 */
using Deepclaw.Game.Scene;

namespace Deepclaw.Desktop.Art;

/// <summary>Every picture the game draws, by the name the scene uses for it.</summary>
public static class ArtCatalog
{
    /// <summary>
    /// ArtLibrary finds the window icon's picture by this name, and its constructor fails if no
    /// piece in the list has it.
    /// </summary>
    public const string AppIcon = "AppIcon";

    /// <summary>
    /// The border comes from InterfaceArt, next to the button and panel painters, so the
    /// unstretched edge follows their constant.
    /// </summary>
    private const int Sliced = InterfaceArt.SliceBorder;

    /// <summary>
    /// Names must be unique, since ArtLibrary keys sprites by name and a later duplicate would
    /// replace the earlier one. Order matters too: cached pictures are checked against the list
    /// position by position, and the stored sheet's places follow the order of the pieces that do
    /// not tile. Each piece takes its size plus 8 pixels of padding per side on the sheet, so the
    /// 1024 by 400 logo uses 1040 by 416. The logo's caption is not painted by its painter but
    /// lettered later on the window's thread, because it needs the loaded fonts.
    /// </summary>
    public static IReadOnlyList<ArtPiece> All { get; } =
    [
        new(ArtNames.ClawHead, 256, 256, CharacterArt.Claw),
        new(ArtNames.ClawCable, 32, 128, CharacterArt.Cable) { Tiles = true },
        new(ArtNames.GhostWhite, 256, 256, c => CharacterArt.Ghost(c, Palette.Sky, 0)),
        new(ArtNames.GhostPink, 256, 256, c => CharacterArt.Ghost(c, Palette.Pink, 1)),
        new(ArtNames.GhostMint, 256, 256, c => CharacterArt.Ghost(c, Palette.Mint, 2)),
        new(ArtNames.SpecialItem, 256, 256, CharacterArt.Special),
        new(ArtNames.Bee, 256, 192, CharacterArt.Bee),
        new(ArtNames.Bomb, 192, 224, CharacterArt.Bomb),
        new(ArtNames.Floor, 512, 128, SceneryArt.Floor),
        new(ArtNames.ShaftBackground, 512, 1024, SceneryArt.Shaft) { Tiles = true, DrawnSmaller = false },
        new(ArtNames.GameplayBackdrop, 128, 256, ScreenArt.Backdrop),
        new(ArtNames.Cloud, 512, 224, SceneryArt.Cloud),
        new(ArtNames.CoinIcon, 128, 128, SceneryArt.Coin),
        new(ArtNames.GiftBox, 256, 256, SceneryArt.GiftBox),
        new(ArtNames.ClawMachine, 512, 512, ScreenArt.ClawMachine),
        new(ArtNames.CollectBurst, 256, 256, EffectArt.CollectBurst),
        new(ArtNames.BombBurst, 256, 256, EffectArt.BombBurst),
        new(ArtNames.ShockWave, 256, 256, EffectArt.ShockWave),
        new(ArtNames.ParticleDot, 64, 64, EffectArt.Dot),
        new(ArtNames.SmashIcon, 128, 128, ScreenArt.SmashIcon),
        new(ArtNames.DepthIcon, 128, 128, ScreenArt.DepthIcon),
        new(ArtNames.NoConnectionIcon, 256, 256, ScreenArt.NoConnection),
        new(ArtNames.SettingsIcon, 128, 128, c => ScreenArt.Badge(c, Palette.Blue, ScreenArt.Gear)),
        new(ArtNames.PauseIcon, 128, 128, c => ScreenArt.Badge(c, Palette.Blue, ScreenArt.PauseBars)),
        new(ArtNames.SoundOnIcon, 128, 128, c => ScreenArt.Badge(c, Palette.Green, p => ScreenArt.Speaker(p, true))),
        new(ArtNames.SoundOffIcon, 128, 128, c => ScreenArt.Badge(c, Palette.Red, p => ScreenArt.Speaker(p, false))),
        new(ArtNames.AdIcon, 128, 128, c => ScreenArt.Badge(c, Palette.Orange, s => ScreenArt.Inset(s, IconArt.Ad, 0.62f))),
        new(ArtNames.Arrow, 128, 128, IconArt.Arrow),
        new(ArtNames.SyncSpinner, 128, 128, IconArt.Spinner),
        new(ArtNames.ManualSteer, 320, 320, c => ScreenArt.Manual(c, 0)),
        new(ArtNames.ManualSmash, 320, 320, c => ScreenArt.Manual(c, 1)),
        new(ArtNames.ManualBomb, 320, 320, c => ScreenArt.Manual(c, 2)),
        new(ArtNames.ManualUpgrade, 320, 320, c => ScreenArt.Manual(c, 3)),
        new(ArtNames.ButtonLarge, 128, 128, c => InterfaceArt.Button(c, Palette.Gold)) { SliceBorder = Sliced },
        new(ArtNames.ButtonSmall, 128, 128, c => InterfaceArt.Button(c, Palette.Mist)) { SliceBorder = Sliced },
        new(ArtNames.ButtonGreen, 128, 128, c => InterfaceArt.Button(c, Palette.Green)) { SliceBorder = Sliced },
        new(ArtNames.ButtonRound, 128, 128, c => ScreenArt.Badge(c, Palette.Pink, _ => { })),
        new(ArtNames.Panel, 128, 128, c => InterfaceArt.Panel(c, Palette.White, Palette.Mist)) { SliceBorder = Sliced },
        new(ArtNames.PanelDark, 128, 128, c => InterfaceArt.Panel(c, Palette.Night.WithAlpha(0.88f), Palette.Sky.WithAlpha(0.8f))) { SliceBorder = Sliced },
        new(ArtNames.Dimmer, 8, 8, ScreenArt.Dimmer),
        new(ArtNames.Solid, 8, 8, InterfaceArt.Solid),
        new(ArtNames.Glow, 128, 128, EffectArt.Glow),
        new(ArtNames.Logo, 1024, 400, InterfaceArt.LogoPlate)
        {
            Caption = new ArtCaption("DEEPCLAW", ArtNames.TitleFont, 210, 512, 236, Palette.Gold, Palette.Ink, 10),
        },
        new(AppIcon, 128, 128, InterfaceArt.AppIcon),
    ];
}
