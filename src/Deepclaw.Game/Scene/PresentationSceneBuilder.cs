using System.Numerics;
using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.ConsentAttribution;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Presentation;
using Deepclaw.Game.Presentation.Effects;
using Deepclaw.Game.Presentation.Widgets;
using Deepclaw.Services;

namespace Deepclaw.Game.Scene;

/// <summary>
/// The presentation's part of the scene: the effects and their templates, the sound player with its clips and
/// mute buttons, the attribution link, the capture guard, and the decorations that liven up the menus.
/// Runs after the screens exist, and decorates them by name.
/// </summary>
internal static class PresentationSceneBuilder
{
    private const int EffectLayer = 5;
    private static readonly Color Gold = new(1f, 0.84f, 0.25f);
    private static readonly Color Mint = new(0.6f, 1f, 0.85f);

    public static void Build(World world, ServiceBundle services)
    {
        world.Add(BuildEffects());
        world.Add(BuildSound(world));
        world.Add(BuildAttribution(services));
        world.Add(BuildCaptureGuard(services));
        Decorate(world);
    }

    private static SceneObject BuildEffects()
    {
        var obj = new SceneObject(nameof(EffectManager));
        var effects = obj.AddComponent<EffectManager>();
        effects.collectEffect = Burst("collectEffect", ArtNames.CollectBurst, 0.6f, 0.3f, 1.6f, selfEnding: true);
        effects.bombEffect = Burst("bombEffect", ArtNames.BombBurst, 1.3f, 0.4f, 2.6f, selfEnding: false);
        effects.disEffect = Burst("disEffect", ArtNames.ShockWave, 1.3f, 0.2f, 4f, selfEnding: false);
        effects.textEffects = [NumberTemplate("textEffect_gold", Gold), NumberTemplate("textEffect_mint", Mint)];
        effects.collectPointSource = static () => PlayerEngine.Instance?.collectPoint;
        return obj;
    }

    private static ObjectTemplate Burst(string name, string sprite, float duration, float from, float to, bool selfEnding) =>
        new(name, o =>
        {
            o.AddComponent(new SpriteRenderer { Sprite = sprite, Size = new Vector2(1.2f, 1.2f), SortingLayer = EffectLayer });
            o.AddComponent(new BurstEffect { duration = duration, startScale = from, endScale = to, destroyWhenDone = selfEnding, spin = selfEnding ? 90f : 0f });
        });

    private static ObjectTemplate NumberTemplate(string name, Color color) =>
        new(name, o =>
        {
            o.AddComponent(new ParticleText { Color = color, CharacterSize = 0.55f });
            o.AddComponent<TextEffectMoveUp>();
            o.AddComponent<FloatingTextEngine>();
        });

    private static SceneObject BuildSound(World world)
    {
        var obj = new SceneObject(nameof(Sound));
        var sfx = obj.AddChild("sfxAudioSource").AddComponent<AudioSource>();
        var bgm = obj.AddChild("bgmAudioSource").AddComponent<AudioSource>();
        var muteButtons = FindAll(world, "MuteButton");
        var sound = obj.AddComponent(new Sound
        {
            sfxAudioSource = sfx,
            bgmAudioSource = bgm,
            clickSound = Clip(SoundNames.Click),
            collectSound = [Clip(SoundNames.Collect1), Clip(SoundNames.Collect2), Clip(SoundNames.Collect3)],
            zapSound = [Clip(SoundNames.Zap1), Clip(SoundNames.Zap2)],
            boomSound = Clip(SoundNames.Boom),
            winSound = Clip(SoundNames.Win),
            gameStart = Clip(SoundNames.Start),
            bgmMusic = Clip(SoundNames.Music),
            on = ArtNames.IconSoundOn,
            off = ArtNames.IconSoundOff,
            button1 = IconOf(muteButtons, 0),
            button2 = IconOf(muteButtons, 1),
        });
        var greyer = obj.AddComponent(new AudioManager
        {
            button1 = muteButtons.ElementAtOrDefault(0)?.GetComponent<Button>(),
            button2 = muteButtons.ElementAtOrDefault(1)?.GetComponent<Button>(),
        });
        obj.AddComponent(new SoundManager { backgroundMusic = bgm, soundOnsprite = ArtNames.IconSoundOn, soundOffsprite = ArtNames.IconSoundOff });
        foreach (var button in muteButtons.Select(b => b.GetComponent<Button>()).OfType<Button>())
        {
            button.AddListener(sound.ChangeState);
            button.AddListener(greyer.SetMusicVolume);
        }
        if (world.Find("mainMenuScreen") is { } menu) menu.AddComponent<MenuMusicStarter>();
        return obj;
    }

    private static AudioClip Clip(string name) => new(name, SoundNames.Lengths[name]);

    private static Image? IconOf(List<SceneObject> buttons, int index)
    {
        var button = buttons.ElementAtOrDefault(index);
        return button?.Find("icon")?.GetComponent<Image>() ?? button?.GetComponent<Image>();
    }

    private static SceneObject BuildAttribution(ServiceBundle services)
    {
        var obj = new SceneObject(nameof(AttributionLiveOps));
        obj.AddComponent(new AttributionLiveOps { attributionService = services.Attribution, apiKey = services.Settings.AttributionApiKey });
        return obj;
    }

    private static SceneObject BuildCaptureGuard(ServiceBundle services)
    {
        var obj = new SceneObject(nameof(PreventScreenCapture));
        obj.AddComponent(new PreventScreenCapture { captureBridge = services.Capture });
        return obj;
    }

    /// <summary>The menus' decorations, on whichever of their objects the scene has.</summary>
    private static void Decorate(World world)
    {
        if (world.Find("StartButton") is { } start)
        {
            start.AddComponent(new SmartUIAnimation { minimumScale = 0.94f, maximumScale = 1.04f, animationDuration = 0.8f });
            world.Add(TapHint(), start);
        }
        world.Find("GiftPanelButton")?.AddComponent(new RotateUI { rotationAmount = 10f });
        if (world.Find("totalCurrency") is { } coins) world.Add(SpinningCoin(), coins);
        if (world.Find("noInternetConnectionScreen") is { } connecting) world.Add(LoadingBar(), connecting);
        if (world.Find("mainMenuScreen") is { } menu)
        {
            world.Add(MachineLight(), menu);
            world.Add(PowerMeter(), menu);
        }
        foreach (var manual in new[] { "manualSettings", "inGameManual" })
            if (world.Find(manual) is { } page) world.Add(HowToSlides(), page);
    }

    private static SceneObject TapHint()
    {
        var hint = Element("tapHint", new Vector2(0.5f, 0f), new Vector2(0, -70), new Vector2(90, 90));
        hint.AddComponent(new Image { Sprite = ArtNames.IconArrow, RaycastTarget = false });
        hint.AddComponent<ShowUIAfter3Seconds>();
        var label = Element("tapHintText", new Vector2(0.5f, 0f), new Vector2(0, -70), new Vector2(420, 60));
        label.AddComponent(new TextLabel { Text = "TAP TO DIVE", FontSize = 40, Color = Gold });
        hint.AttachChild(label);
        return hint;
    }

    private static SceneObject SpinningCoin()
    {
        var coin = Element("spinningCoin", new Vector2(0f, 0.5f), new Vector2(-50, 0), new Vector2(80, 80));
        coin.AddComponent(new Image { Sprite = ArtNames.Coin, RaycastTarget = false, PreserveAspect = true });
        coin.AddComponent(new RotateUIImage { rotationSpeed = 60f });
        return coin;
    }

    private static SceneObject LoadingBar()
    {
        var frame = Element("loadingBar", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(960, 40));
        frame.AddComponent(new Image { Sprite = ArtNames.White, Color = new Color(1, 1, 1, 0.15f), RaycastTarget = false });
        var fill = Element("loadingBarFill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(932, 24));
        var fillImage = fill.AddComponent(new Image { Sprite = ArtNames.White, Color = Gold, Type = ImageType.Filled, RaycastTarget = false });
        var nut = Element("loadingNut", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
        nut.AddComponent(new Image { Sprite = ArtNames.Coin, RaycastTarget = false });
        frame.AttachChild(fill);
        frame.AttachChild(nut);
        frame.AddComponent(new LoadAnimate { imageToFill = fillImage, nut = nut.GetComponent<RectTransform>(), duration = 2.5f });
        return frame;
    }

    private static SceneObject MachineLight()
    {
        var light = Element("machineLight", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(420, 36));
        light.AddComponent(new Image { Sprite = ArtNames.White, Color = Mint, RaycastTarget = false });
        light.AddComponent(new MachineLightEffect { fadeDuration = 1.5f });
        return light;
    }

    private static SceneObject PowerMeter()
    {
        var meter = Element("clawPowerMeter", new Vector2(0.92f, 0.5f), Vector2.Zero, new Vector2(40, 360));
        meter.AddComponent(new Image { Sprite = ArtNames.White, Color = new Color(1, 1, 1, 0.15f), RaycastTarget = false });
        var fill = Element("clawPowerFill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 348));
        var fillImage = fill.AddComponent(new Image { Sprite = ArtNames.White, Color = Mint, Type = ImageType.Filled, FillMethod = FillMethod.Vertical, RaycastTarget = false });
        meter.AttachChild(fill);
        meter.AddComponent(new MeterChangingRandomly { fillImage = fillImage, duration = 0.6f });
        return meter;
    }

    private static SceneObject HowToSlides()
    {
        var slides = Element("howToSlides", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(360, 360));
        var image = slides.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        slides.AddComponent(new ImageChanger
        {
            uiImage = image,
            imageArray = [ArtNames.Claw, ArtNames.GhostBlue, ArtNames.Special, ArtNames.Bee, ArtNames.Bomb],
            changeInterval = 1.5f,
        });
        return slides;
    }

    private static SceneObject Element(string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var element = new SceneObject(name);
        element.AddComponent(new RectTransform { AnchorMin = anchor, AnchorMax = anchor, AnchoredPosition = position, SizeDelta = size });
        return element;
    }

    private static List<SceneObject> FindAll(World world, string name)
    {
        var found = new List<SceneObject>();
        foreach (var root in world.Roots) Collect(root, name, found);
        return found;
    }

    private static void Collect(SceneObject node, string name, List<SceneObject> into)
    {
        if (node.Name == name) into.Add(node);
        foreach (var child in node.Children) Collect(child, name, into);
    }
}
