namespace Deepclaw.Desktop.Art;

/// <summary>Every picture the game draws, by the name the scene uses for it.</summary>
public static class ArtCatalog
{
    public static IReadOnlyList<ArtPiece> All { get; } =
    [
        new("claw", 256, 256, CharacterArt.Claw),
        new("claw_cable", 32, 128, CharacterArt.Cable) { Tiles = true },
        new("ghost_blue", 256, 256, c => CharacterArt.Ghost(c, Palette.Sky, 0)),
        new("ghost_pink", 256, 256, c => CharacterArt.Ghost(c, Palette.Pink, 1)),
        new("ghost_green", 256, 256, c => CharacterArt.Ghost(c, Palette.Mint, 2)),
        new("special", 256, 256, CharacterArt.Special),
        new("bee", 256, 192, CharacterArt.Bee),
        new("bomb", 192, 224, CharacterArt.Bomb),
        new("floor", 512, 128, SceneryArt.Floor),
        new("shaft", 512, 1024, SceneryArt.Shaft) { Tiles = true },
        new("cloud", 512, 224, SceneryArt.Cloud),
        new("coin", 128, 128, SceneryArt.Coin),
        new("gift_box", 256, 256, SceneryArt.GiftBox),
        new("collect_burst", 256, 256, EffectArt.CollectBurst),
        new("bomb_burst", 256, 256, EffectArt.BombBurst),
        new("shock_wave", 256, 256, EffectArt.ShockWave),
        new("dot", 64, 64, EffectArt.Dot),
        new("icon_sound_on", 128, 128, IconArt.SoundOn),
        new("icon_sound_off", 128, 128, IconArt.SoundOff),
        new("icon_ad", 128, 128, IconArt.Ad),
        new("icon_arrow", 128, 128, IconArt.Arrow),
        new("icon_spinner", 128, 128, IconArt.Spinner),
        new("button", 128, 128, c => InterfaceArt.Button(c, Palette.White)) { SliceBorder = InterfaceArt.SliceBorder },
        new("button_green", 128, 128, c => InterfaceArt.Button(c, Palette.Green)) { SliceBorder = InterfaceArt.SliceBorder },
        new("button_orange", 128, 128, c => InterfaceArt.Button(c, Palette.Orange)) { SliceBorder = InterfaceArt.SliceBorder },
        new("button_blue", 128, 128, c => InterfaceArt.Button(c, Palette.Blue)) { SliceBorder = InterfaceArt.SliceBorder },
        new("button_pink", 128, 128, c => InterfaceArt.Button(c, Palette.Pink)) { SliceBorder = InterfaceArt.SliceBorder },
        new("panel", 128, 128, c => InterfaceArt.Panel(c, Palette.White, Palette.Mist)) { SliceBorder = InterfaceArt.SliceBorder },
        new("panel_dark", 128, 128, c => InterfaceArt.Panel(c, Palette.Night.WithAlpha(0.92f), Palette.Sky.WithAlpha(0.8f))) { SliceBorder = InterfaceArt.SliceBorder },
        new("white", 8, 8, InterfaceArt.Solid),
        new("logo", 1024, 400, InterfaceArt.LogoPlate)
        {
            Caption = new ArtCaption("DEEPCLAW", FontCatalog.Title, 210, 512, 236, Palette.Gold, Palette.Ink, 10),
        },
        new("app_icon", 128, 128, InterfaceArt.AppIcon),
    ];
}
