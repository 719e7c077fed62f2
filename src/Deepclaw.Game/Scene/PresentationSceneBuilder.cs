/*
 * Makes the parts of the scene that are seen and heard around a run, in two stages. Effects and
 * SoundPlayer need no screens, so they are called first and their results are wired into the claw,
 * the points and the game manager. Build comes later, takes the same instances back through
 * RunParts, adds them to the scene's roots and attaches mute buttons and decorations to the
 * finished screens. RunScene uses the first stage alone and adds the roots itself. Nothing here
 * enters the world: the trees only wait in the roots until GoLive.
 */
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
using static Deepclaw.Game.Scene.SceneUi;

namespace Deepclaw.Game.Scene;

/// <summary>
/// The presentation's part of the scene: the effects and their templates, the sound player with its clips and
/// mute buttons, the attribution link, the capture guard, and the decorations that liven up the screens.
/// Runs after the screens are built and decorates the objects they hand over.
/// </summary>
internal static class PresentationSceneBuilder
{
    /// <summary>
    /// Set on the burst sprites alone; the floating numbers and the sprites in RunObjects leave
    /// their sorting layer at its default.
    /// </summary>
    private const int EffectLayer = 5;
    private static readonly Color Gold = new(1f, 0.84f, 0.25f);
    private static readonly Color Mint = new(0.6f, 1f, 0.85f);
    private static readonly Color Outline = Color.FromHex("#1B1537");

    /// <param name="run">Holds the effects and the sound player, made with the run's parts that play them; they go live here.</param>
    public static void Build(GameSceneParts parts, FlowObjects flow, SceneObject giftButton, RunParts run)
    {
        // The effect manager is still a bare component, so AddSingle gives it an object of its
        // own. The sound player already sits on one, so the next line adds that whole object as a
        // root instead.
        parts.AddSingle(run.Effects);
        // MuteButtons hands back the sound player's own object. Add it as a root just this once,
        // since the roots are a plain list and a second entry would send the same tree into the
        // world twice.
        parts.AddRoot(MuteButtons(flow, run.Sound));
        parts.AddSingle(new AttributionLiveOps { attributionService = parts.Services.Attribution, apiKey = parts.Services.Settings.AttributionApiKey });
        parts.AddSingle(new PreventScreenCapture { captureBridge = parts.Services.Capture });
        // The decorations hang on objects of the screens and go live with those trees, so they
        // need no root of their own.
        Decorate(flow, giftButton);
    }


    /// <summary>The effects and their templates; they need nothing of the rest of the scene.</summary>
    public static EffectManager Effects() =>
        new()
        {
            collectEffect = Burst("collectEffect", ArtNames.CollectBurst, 0.6f, 0.3f, 1.6f, selfEnding: true),
            bombEffect = Burst("bombEffect", ArtNames.BombBurst, 1.3f, 0.4f, 2.6f, selfEnding: false),
            disEffect = Burst("disEffect", ArtNames.ShockWave, 1.3f, 0.2f, 4f, selfEnding: false),
            textEffects = [NumberTemplate("textEffectGold", Gold), NumberTemplate("textEffectMint", Mint)],
            collectPointSource = static () => PlayerEngine.Instance?.collectPoint.SceneObject,
        };

    /// <summary>
    /// The flag selfEnding decides two things: whether the burst destroys itself when done, and
    /// whether it spins (90 or 0). Of the three effects the collect burst alone passes true; the
    /// bomb burst and the shock wave neither spin nor remove themselves through BurstEffect.
    /// </summary>
    private static ObjectTemplate Burst(string name, string sprite, float duration, float from, float to, bool selfEnding) =>
        new(name, o =>
        {
            o.AddComponent(new SpriteRenderer { Sprite = sprite, Size = new Vector2(1.2f, 1.2f), SortingLayer = EffectLayer });
            o.AddComponent(new BurstEffect { duration = duration, startScale = from, endScale = to, destroyWhenDone = selfEnding, spin = selfEnding ? 90f : 0f });
        });

    /// <summary>
    /// The gold and mint numbers differ in name and colour only. No text is set here, so whoever
    /// uses the template has to supply the number.
    /// </summary>
    private static ObjectTemplate NumberTemplate(string name, Color color) =>
        new(name, o =>
        {
            o.AddComponent(new ParticleText { Color = color, BackgroundColor = Outline, CharacterSize = 0.95f });
            o.AddComponent<TextEffectMoveUp>();
            o.AddComponent<FloatingTextEngine>();
        });

    /// <summary>The sound player with its sources and clips; the run's parts play it before its mute buttons exist.</summary>
    public static Sound SoundPlayer()
    {
        // Effects and music get separate child objects, each with its own source, so the music
        // source can be handed to SoundManager by itself.
        var obj = new SceneObject(nameof(Sound));
        var sfx = obj.AddChild("sfxAudioSource").AddComponent<AudioSource>();
        var bgm = obj.AddChild("bgmAudioSource").AddComponent<AudioSource>();
        // Leaves button1 and button2 unset. MuteButtons fills them in the full game; in a RunScene
        // they stay unset, so Sound must be able to play without them.
        return obj.AddComponent(new Sound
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
            on = ArtNames.SoundOnIcon,
            off = ArtNames.SoundOffIcon,
        });
    }

    /// <summary>Gives the sound player its mute buttons and the components that tint them and hold the music.</summary>
    private static SceneObject MuteButtons(FlowObjects flow, Sound sound)
    {
        // Works only on a Sound that is already attached to an object, as SoundPlayer returns it.
        var obj = sound.SceneObject;
        var menuMute = flow.MuteButton;
        var runMute = flow.InGameMuteButton;
        sound.button1 = MuteIcon(menuMute, "Sound.button1");
        sound.button2 = MuteIcon(runMute, "Sound.button2");
        // AudioManager takes the buttons themselves, while Sound takes the speaker pictures made
        // on them just above.
        var tints = obj.AddComponent(new AudioManager { button1 = menuMute, button2 = runMute });
        obj.AddComponent(new SoundManager { backgroundMusic = sound.bgmAudioSource, soundOnsprite = ArtNames.SoundOnIcon, soundOffsprite = ArtNames.SoundOffIcon });
        // Both buttons call the same Sound and the same AudioManager, so the menu and the run
        // share one pair of handlers.
        foreach (var button in new[] { menuMute, runMute })
        {
            button.AddListener(sound.ChangeState);
            button.AddListener(tints.SetMusicVolume);
        }
        flow.Game.mainMenuScreen.AddComponent<MenuMusicStarter>();
        return obj;
    }

    /// <summary>
    /// The length is looked up by name while the player is being built, so a new clip also needs an
    /// entry in SoundNames.Lengths.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, SoundNames.Lengths[name]);

    /// <summary>The on/off picture at the left end of a mute button, and the word for it at the right end.</summary>
    private static Image MuteIcon(Button button, string name)
    {
        // The button must have a RectTransform. Positions count from its centre, so half the width
        // reaches an edge: at width 600 the picture is centred at -220 (from -268 to -172) and the
        // word at 210 (from 145 to 275). Under a width of 283 the two would overlap.
        var width = button.SceneObject.GetComponent<RectTransform>()!.SizeDelta.X;
        var speaker = Picture(button.SceneObject, name, ArtNames.SoundOnIcon, new Vector2(-width / 2 + 80, 0), new Vector2(96, 96));
        var word = Label(button.SceneObject, name + "State", SoundSwitchLabel.OnText, new Vector2(width / 2 - 90, 0), new Vector2(130, 90), 52, Ink, ArtNames.TitleFont);
        // The label component watches the same Image that is returned to become Sound's button1 or
        // button2.
        button.SceneObject.AddComponent(new SoundSwitchLabel { speaker = speaker, offSprite = ArtNames.SoundOffIcon, label = word });
        return speaker;
    }

    /// <summary>The screens' decorations.</summary>
    private static void Decorate(FlowObjects flow, SceneObject giftButton)
    {
        TapHint(flow.StartButton);
        giftButton.AddComponent(new RotateUI { rotationAmount = 10f });
        flow.MenuCoinIcon.AddComponent(new RotateUIImage { rotationSpeed = 45f });
        MachineLight(flow.MenuMachine);
        PowerMeter(flow.MenuMachine);
        // The no-internet screen also serves as the connecting screen, so the start-up progress
        // bar and the changing pictures go there.
        var connecting = flow.Game.noInternetConnectionScreen;
        LoadingBar(connecting);
        WaitingSlides(connecting);
    }

    /// <summary>An arrow that nudges towards the start button a few seconds after the menu opens.</summary>
    private static void TapHint(SceneObject startButton)
    {
        var hint = Node(startButton, "tapHint", new Vector2(-420, 0), new Vector2(100, 100));
        // Takes no raycasts, so the arrow does not catch taps.
        hint.AddComponent(new Image { Sprite = ArtNames.Arrow, PreserveAspect = true, RaycastTarget = false });
        hint.AddComponent<ShowUIAfter3Seconds>();
        hint.AddComponent(new SmartUIAnimation { selectedAnimation = Options.Shake, shakeDistance = 1.5f, animationDuration = 1.2f });
        // A child of the arrow, so the word moves and hides with it.
        Label(hint, "tapHintText", "TAP", new Vector2(0, -70), new Vector2(160, 50), 36, Gold);
    }

    private static void MachineLight(SceneObject machine)
    {
        var light = Node(machine, "machineLight", new Vector2(0, 330), new Vector2(300, 40));
        light.AddComponent(new Image { Sprite = ArtNames.Glow, Color = Mint, RaycastTarget = false });
        light.AddComponent(new MachineLightEffect { fadeDuration = 1.5f });
    }

    /// <summary>
    /// Pure decoration: the filler gets an image and a duration but no value from a run. The 30 by
    /// 344 fill leaves a margin of 7 at the sides and 8 at top and bottom of its 44 by 360 frame.
    /// </summary>
    private static void PowerMeter(SceneObject machine)
    {
        var meter = Node(machine, "clawPowerMeter", new Vector2(330, 0), new Vector2(44, 360));
        meter.AddComponent(new Image { Sprite = ArtNames.Solid, Color = new Color(0, 0, 0, 0.35f), RaycastTarget = false });
        var fill = Node(meter, "clawPowerFill", Vector2.Zero, new Vector2(30, 344));
        var fillImage = fill.AddComponent(new Image { Sprite = ArtNames.Solid, Color = Mint, Type = ImageType.Filled, FillMethod = FillMethod.Vertical, RaycastTarget = false });
        meter.AddComponent(new MeterChangingRandomly { fillImage = fillImage, duration = 0.6f });
    }

    private static void LoadingBar(SceneObject screen)
    {
        var frame = Node(screen, "loadingBar", new Vector2(0, -520), new Vector2(960, 44));
        frame.AddComponent(new Image { Sprite = ArtNames.Solid, Color = new Color(1, 1, 1, 0.18f), RaycastTarget = false });
        var fill = Node(frame, "loadingBarFill", Vector2.Zero, new Vector2(932, 26));
        var fillImage = fill.AddComponent(new Image { Sprite = ArtNames.Solid, Color = Gold, Type = ImageType.Filled, RaycastTarget = false });
        // The nut starts at the fill's left end, -466 being half of its width of 932; change both
        // numbers together.
        var nut = Picture(frame, "loadingNut", ArtNames.CoinIcon, new Vector2(-466, 0), new Vector2(76, 76));
        // Progress is read from a static member, so the bar needs no reference to the start-up
        // component.
        frame.AddComponent(new LoadAnimate { imageToFill = fillImage, nut = nut.SceneObject.GetComponent<RectTransform>(), duration = 2.5f, progress = SystemMaster.StartupProgress });
    }

    private static void WaitingSlides(SceneObject screen)
    {
        // Starts with the first picture of the array below, so the screen is not blank before the
        // first change. Five pictures at an interval of 0.8 make a round of 4.
        var slides = Picture(screen, "waitingSlides", ArtNames.GhostWhite, new Vector2(0, -260), new Vector2(220, 220));
        slides.SceneObject.AddComponent(new ImageChanger
        {
            uiImage = slides,
            imageArray = [ArtNames.GhostWhite, ArtNames.GhostPink, ArtNames.GhostMint, ArtNames.SpecialItem, ArtNames.Bee],
            changeInterval = 0.8f,
        });
    }
}
