/*
 * Builds the screens of the game flow as children of the game canvas and wires them to the
 * components that run them. Build is the entry point: it makes a builder, calls the screen methods
 * in drawing order, gathers their labels and objects into a TextManager and a GameManager, and
 * passes on in FlowObjects what other builders need. The game manager needs finished screens while
 * their buttons need the game manager, so such buttons wait in the operations list until the end
 * of Build. Buttons whose target already exists in RunParts, such as the upgrades and the rewarded
 * ads, are connected at once. Node names matter: the menu animation and the settings rows are
 * looked up by them.
 */
using System.Numerics;
using Deepclaw.Engine.Animation;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Presentation;
using Deepclaw.Game.Presentation.Widgets;
using static Deepclaw.Game.Scene.SceneUi;
using Operation = System.Func<Deepclaw.Game.Flow.GameManager, System.Action>;

namespace Deepclaw.Game.Scene;

/// <summary>
/// The screens of the game flow on the game canvas, their labels and buttons; then the text manager and the
/// game manager made with every screen, label and single component they use, and the buttons bound to the
/// flow's operations.
/// </summary>
internal sealed class FlowScreens
{
    /// <summary>
    /// How far the menu's top goes up and its bottom goes down. The machine picture is the lowest
    /// thing in MenuTop, with its lower edge at 170 - 340 = -170, so it ends at 1230; anything
    /// placed lower in that group has less room to clear the screen.
    /// </summary>
    private const float MenuSlide = 1400f;
    /// <summary>
    /// Serves as both the length of the start state and the time of its last keyframes, so the
    /// tracks reach their end values just as the state ends.
    /// </summary>
    private const float MenuSlideSeconds = 1f;
    private static readonly Vector2 WideButton = new(620, 170);
    private static readonly Vector2 SmallButton = new(420, 130);
    /// <summary>
    /// Used to put the row into the pause panel and again to pick its caption and operation, so
    /// both places must agree on the name.
    /// </summary>
    private const string QuitRunButton = "QuitRunButton";

    // Bound once the game manager exists; each button's operation is its first listener, as when it was built.
    private readonly List<(Button Button, Operation Operation)> operations = [];

    /// <summary>
    /// Kept in a field because the menu, no-enemies, revive and game-over screens bind buttons
    /// straight to the point system or the rewarded ads while they are being built.
    /// </summary>
    private readonly RunParts runParts;

    /// <summary>
    /// Private because a builder serves a single Build call: its operations list belongs to the one
    /// game manager made there.
    /// </summary>
    private FlowScreens(RunParts runParts) => this.runParts = runParts;

    /// <param name="gameOwner">The game manager's own object, already in its place among the scene's roots.</param>
    /// <param name="gameplayBackground">The backdrop behind the run, on the background canvas.</param>
    /// <param name="runParts">The run's single components, which the game manager drives.</param>
    public static FlowObjects Build(GameSceneParts parts, SceneObject gameOwner, SceneObject gameplayBackground, RunParts runParts)
    {
        // A new builder starts with an empty operations list, so a second Build cannot bind
        // buttons of an earlier scene again.
        var builder = new FlowScreens(runParts);
        var canvas = parts.GameCanvas;
        // Later siblings draw on top: the run's overlay lowest, start-up and warnings highest.
        var run = builder.GamePlay(canvas);
        var menu = builder.MainMenu(canvas);
        // The name "settingsScreen" also selects the rows inside Settings: this one gets
        // PrivacyButton, while the pause panel below, under another name, gets QuitRunButton in
        // that place.
        var settings = builder.Settings(canvas, "settingsScreen", "Settings", "MuteButton", "ManualButton", static g => g.GoToManual, "BackFromSettingsButton", "Back", static g => g.BackToMainMenuFromSettings);
        // Back from this manual runs the same operation as Back on the menu's settings screen. The
        // in-game manual instead goes back through InGameSettings, the operation that the pause
        // button of the run also uses.
        var manual = builder.Manual(canvas, "manualSettings", "BackFromManualButton", static g => g.BackToMainMenuFromSettings);
        var inGameSettings = builder.Settings(canvas, "inGameSettings", "Paused", "InGameMuteButton", "InGameManualButton", static g => g.GoToManualInGame, "BackToGameButton", "Resume", static g => g.BackToGameFromSettings);
        var inGameManual = builder.Manual(canvas, "inGameManual", "BackFromInGameManualButton", static g => g.InGameSettings);
        // Must come after the pause panel is built, since it asks its question on top of it.
        var quitRun = builder.QuitRunConfirmation(canvas);
        var resumeCount = ResumeCount(canvas);
        var noEnemies = builder.NoEnemies(canvas);
        var revive = builder.Revive(canvas);
        var gameOver = builder.GameOver(canvas);
        var noGold = builder.Notice(canvas, "notEnoughGoldPannel", "Not enough coins!\nPlay a run or pick up a gift to earn more.", "CloseNoGoldButton", "OK", static g => g.CloseNoGoldPannel);
        // A notice without a button name gets no button, so the player has no way to dismiss it
        // from the panel; the empty caption and the null operation are not used.
        var dataMismatch = builder.Notice(canvas, "dataMismatch", "Your game data could not be verified.", null, "", null);
        var update = builder.Notice(canvas, "requestUserToUpdateApplication", "A new version of Deepclaw is out.\nPlease update to keep playing.", "UpdateButton", "Update", static g => g.RedirectToAppStorePage);
        // Built last so that it covers the other screens on this canvas while the game connects.
        var noConnection = NoConnection(canvas);

        // Made before the game manager, which holds a reference to it. The message box is found as
        // the parent of the message label, so the label must stay a direct child of the box: with
        // a node between them, the text manager would be given that node instead of the dark
        // panel.
        var text = canvas.AddComponent(new TextManager
        {
            totalCurrency = menu.TotalCurrency,
            smashLevel = menu.SmashLevel,
            smashCost = menu.SmashCost,
            heightLevel = menu.HeightLevel,
            heightCost = menu.HeightCost,
            duringEarned = run.DuringEarned,
            remainingSmashes = run.RemainingSmashes,
            duringHeight = run.DuringHeight,
            gameoverEarnedCoins = gameOver.EarnedCoins,
            syncingMark = menu.SyncingMark,
            storeMessage = menu.StoreMessage,
            storeMessageBox = menu.StoreMessage.SceneObject.Parent!,
            pointSystem = runParts.Points,
            playerEngine = runParts.Claw,
        });
        // The store setting must be an absolute URI, because the Uri constructor throws
        // UriFormatException for a bare host name. Authority then keeps the host, and the port if
        // it is not the scheme's default, and drops the scheme and the path.
        var game = gameOwner.AddComponent(new GameManager
        {
            appStoreHost = new Uri(parts.Services.Settings.AppStoreHost).Authority,
            menuNotice = parts.Services.MenuNotice,
            noInternetConnectionScreen = noConnection.Screen,
            mainMenuScreen = menu.Screen,
            menuAnimator = menu.Animator,
            gamePlayUI = run.Screen,
            reviveScreen = revive.Screen,
            gameOverScreen = gameOver.Screen,
            settingsScreen = settings.Screen,
            manualSettings = manual,
            inGameSettings = inGameSettings.Screen,
            inGameManual = inGameManual,
            quitRunConfirmation = quitRun,
            resumeCount = resumeCount,
            notEnoughGoldPannel = noGold,
            requestUserToUpdateApplication = update,
            gameplayBackground = gameplayBackground,
            dataMismatch = dataMismatch,
            noEnemiesScreen = noEnemies.Screen,
            noEnemiesPanel = noEnemies.Panel,
            noEnemiesButton = noEnemies.Button,
            StartingGameIn = noEnemies.StartingGameIn,
            button_Revive = revive.Revive,
            button_DeclineRevive = revive.Decline,
            button_Triple = gameOver.Triple,
            button_DeclineTriple = gameOver.DeclineTriple,
            button_BackToMenu = gameOver.BackToMenu,
            info_OfferTriple = gameOver.OfferTriple,
            info_Tripled = gameOver.Tripled,
            textManager = text,
            levelManager = runParts.Level,
            playerEngine = runParts.Claw,
            cameraFollowPlayer = runParts.Camera,
            actionTimer = runParts.Timer,
            pointSystem = runParts.Points,
            effectManager = runParts.Effects,
            rewarded = runParts.Rewarded,
            interstitial = runParts.Interstitial,
            sound = runParts.Sound,
            runSeeds = parts.Services.RunSeeds,
        });
        // Each queued entry maps the game manager to one of its methods; calling it here yields
        // the delegate that becomes the listener. An operation queued after this loop would never
        // be bound, so all screens must be built before it.
        foreach (var (button, operation) in builder.operations) button.AddListener(operation(game));

        // The rows are looked up by button name, and a missing one throws KeyNotFoundException.
        // PrivacyButton exists in the menu's settings alone, and each mute button carries the name
        // that was passed to its own Settings call. These three leave here without a listener from
        // this class.
        return new FlowObjects(game, menu.Top, menu.StartButton, menu.CoinIcon, menu.Machine, menu.HeightUpgrade, menu.HeightUpgradeRibbonText,
            settings.Rows["PrivacyButton"], settings.Rows["MuteButton"], inGameSettings.Rows["InGameMuteButton"], noConnection.Notice);
    }

    /// <summary>A button whose operation is on the game manager, bound once that exists.</summary>
    private Button Button(SceneObject parent, string name, string caption, Vector2 position, Vector2 size, Operation? operation, string sprite = ArtNames.ButtonLarge)
    {
        // Created without a listener, because the game manager does not exist yet. A null
        // operation is not queued either, which leaves the button to whoever receives it.
        var button = SceneUi.Button(parent, name, caption, position, size, null, sprite);
        if (operation != null) operations.Add((button, operation));
        return button;
    }

    private (SceneObject Screen, TextLabel DuringEarned, TextLabel RemainingSmashes, TextLabel DuringHeight) GamePlay(SceneObject canvas)
    {
        var screen = Screen(canvas, "gamePlayUI");
        // The children below are placed relative to the centre of this bar, not to the screen: the
        // pause button at 440 with half its width, 60, ends at 500, inside the bar's half width of
        // 520.
        var bar = Node(screen, "RunBar", new Vector2(0, 860), new Vector2(1040, 150));
        bar.AddComponent(new Image { Sprite = ArtNames.PanelDark, RaycastTarget = false });
        Picture(bar, "RunCoinIcon", ArtNames.CoinIcon, new Vector2(-440, 0), new Vector2(90, 90));
        var duringEarned = Number(bar, "duringEarned", new Vector2(-300, 0), new Vector2(200, 110), 72);
        Picture(bar, "RunSmashIcon", ArtNames.SmashIcon, new Vector2(-120, 0), new Vector2(90, 90));
        var remainingSmashes = Number(bar, "remainingSmashes", new Vector2(0, 0), new Vector2(150, 110), 72);
        Picture(bar, "RunDepthIcon", ArtNames.DepthIcon, new Vector2(130, 0), new Vector2(90, 90));
        var duringHeight = Number(bar, "duringHeight", new Vector2(270, 0), new Vector2(200, 110), 72);
        Button(bar, "InGameSettingsButton", "", new Vector2(440, 0), new Vector2(120, 120), static g => g.InGameSettings, ArtNames.PauseIcon);
        return (screen, duringEarned, remainingSmashes, duringHeight);
    }

    private MenuObjects MainMenu(SceneObject canvas)
    {
        // The screen's content is split into MenuClouds, MenuTop and MenuBottom, which the start
        // animation fades or moves as wholes. Something added straight to the screen would stay in
        // place while the menu slides away.
        var screen = Screen(canvas, "mainMenuScreen");
        var clouds = Group(screen, "MenuClouds");
        Cloud(clouds, "MenuCloud1", 520, 7f);
        Cloud(clouds, "MenuCloud2", -160, 11f);

        var top = Group(screen, "MenuTop");
        Label(top, "MenuTitle", "DEEPCLAW", new Vector2(0, 640), new Vector2(1000, 220), 170, font: ArtNames.TitleFont);
        var coins = Node(top, "MenuCoins", new Vector2(-200, 860), new Vector2(520, 130));
        coins.AddComponent(new Image { Sprite = ArtNames.PanelDark, RaycastTarget = false });
        var coinIcon = Picture(coins, "MenuCoinIcon", ArtNames.CoinIcon, new Vector2(-190, 0), new Vector2(96, 96)).SceneObject;
        var totalCurrency = Number(coins, "totalCurrency", new Vector2(50, 0), new Vector2(360, 110), 76);
        // Earned coins that wait for the game server are in the balance; the mark says they are not stored yet.
        var syncing = Label(top, "syncingMark", "syncing", new Vector2(205, 860), new Vector2(260, 60), 38);
        // Keeps the mark on one line; it starts hidden and is handed to the text manager as an
        // object, not as a label, so its wording stays fixed.
        syncing.Wrap = false;
        syncing.SceneObject.SetActive(false);
        Button(top, "SettingsButton", "", new Vector2(420, 860), new Vector2(130, 130), static g => g.Settings, ArtNames.SettingsIcon);
        var machine = Picture(top, "MenuMachine", ArtNames.ClawMachine, new Vector2(0, 170), new Vector2(680, 680)).SceneObject;
        // Over the machine's top, between the gift and the meter: a few lines of body text fit there (none between the coins and the title).
        var storeBox = Node(top, "storeMessageBox", new Vector2(0, 370), new Vector2(780, 310));
        storeBox.AddComponent(new Image { Sprite = ArtNames.PanelDark, RaycastTarget = false });
        var storeMessage = Label(storeBox, "storeMessage", "", Vector2.Zero, new Vector2(720, 280), 46);
        // The box is hidden together with its empty label, so no bare dark panel covers the
        // machine before there is a message.
        storeBox.SetActive(false);

        var bottom = Group(screen, "MenuBottom");
        var start = Button(bottom, "StartButton", "PLAY", new Vector2(0, -330), new Vector2(700, 210), static g => g.StartGameButtonPressed).SceneObject;
        // The point system already exists, so the purchase is bound directly and does not go
        // through the operations list. The caption is empty because UpgradeLabels puts its own
        // caption, level and cost on the button.
        var height = SceneUi.Button(bottom, "HeightUpgradeButton", "", new Vector2(-250, -610), new Vector2(460, 290), runParts.Points.BuyHeightUpgrade, ArtNames.Panel).SceneObject;
        var (heightRibbonText, heightLevel, heightCost) = UpgradeLabels(height, "Depth", ArtNames.DepthIcon, "heightLevel", "heightCost");
        var smash = SceneUi.Button(bottom, "SmashUpgradeButton", "", new Vector2(250, -610), new Vector2(460, 290), runParts.Points.BuySmashUpgrade, ArtNames.Panel).SceneObject;
        // The smash ribbon keeps its fixed text, so its object is dropped here; the height
        // ribbon's text object goes on to FlowObjects.
        var (_, smashLevel, smashCost) = UpgradeLabels(smash, "Smashes", ArtNames.SmashIcon, "smashLevel", "smashCost");
        // UpgradeLabels has attached the celebration to each button by now; asked for earlier,
        // GetComponent would find none. The point system was made before the menu, so these
        // references have to be set back into it here.
        runParts.Points.heightCelebration = height.GetComponent<UpgradeCelebration>();
        runParts.Points.smashCelebration = smash.GetComponent<UpgradeCelebration>();

        // Goes on the screen itself, above the groups and the start button that its tracks name.
        var animator = screen.AddComponent(MenuAnimator());
        return new MenuObjects(screen, animator, top, start, coinIcon, machine, height, heightRibbonText, totalCurrency, heightLevel, heightCost, smashLevel, smashCost, syncing.SceneObject, storeMessage);
    }

    /// <summary>A number label: it stays on one line, and the renderer draws a number wider than the label smaller.</summary>
    private static TextLabel Number(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize, Color? color = null)
    {
        // Starts at "0" so that a number is readable before the text manager first writes one. A
        // null colour is passed on, which leaves the choice to Label.
        var label = Label(parent, name, "0", position, size, fontSize, color, ArtNames.TitleFont);
        label.Wrap = false;
        return label;
    }

    /// <summary>The caption, the ribbon, the level and the cost of an upgrade button; the ribbon's text, the level and the cost labels.</summary>
    private static (SceneObject RibbonText, TextLabel Level, TextLabel Cost) UpgradeLabels(SceneObject button, string caption, string icon, string levelName, string costName)
    {
        // Child names are prefixed with the button's name, so the two upgrades get different ones,
        // for example HeightUpgradeButtonCaption and SmashUpgradeButtonCaption.
        Label(button, button.Name + "Caption", caption, new Vector2(0, 100), new Vector2(420, 70), 52, Ink);
        // A tab on the panel's top edge; the penalty monitor writes the height one's text, so it reads the same from the start.
        var ribbon = Node(button, button.Name + "Ribbon", new Vector2(0, 150), new Vector2(240, 56));
        ribbon.AddComponent(new Image { Sprite = ArtNames.ButtonSmall, RaycastTarget = false });
        var ribbonText = Label(ribbon, button.Name + "RibbonText", "UPGRADE", Vector2.Zero, new Vector2(240, 56), 34, Ink).SceneObject;
        Picture(button, button.Name + "Icon", icon, new Vector2(-130, 10), new Vector2(80, 80));
        var level = Number(button, levelName, new Vector2(40, 10), new Vector2(260, 90), 70, Ink);
        // Shared by the coin icon beside the cost and by the celebration, so the burst starts
        // exactly at the icon. Move the price here and both follow.
        var price = new Vector2(-130, -90);
        Picture(button, button.Name + "CoinIcon", ArtNames.CoinIcon, price, new Vector2(70, 70));
        var cost = Number(button, costName, new Vector2(40, -90), new Vector2(260, 80), 60, Ink);
        Celebration(button, level, price);
        return (ribbonText, level, cost);
    }

    /// <summary>The coins that burst from the price when the upgrade is bought (hidden until then), and the level's pop.</summary>
    private static void Celebration(SceneObject button, TextLabel level, Vector2 price)
    {
        var coins = new Image[5];
        // All five coins start on the same spot, the price, and are named Burst1 to Burst5 after
        // the button. They are hidden at once, as otherwise they would lie over the price's own
        // coin icon.
        for (var i = 0; i < coins.Length; i++)
        {
            coins[i] = Picture(button, $"{button.Name}Burst{i + 1}", ArtNames.CoinIcon, price, new Vector2(64, 64));
            coins[i].SceneObject.SetActive(false);
        }
        button.AddComponent(new UpgradeCelebration { levelNumber = level, coins = coins, burstFrom = price });
    }

    private static void Cloud(SceneObject parent, string name, float y, float duration)
    {
        // Starts at x = -1300 with a width of 360, so its right edge is at -1120, well to the left
        // of the menu's other content. The duration differs per cloud, 7 and 11, so the two do not
        // move in step.
        var cloud = Picture(parent, name, ArtNames.Cloud, new Vector2(-1300, y), new Vector2(360, 200)).SceneObject;
        cloud.AddComponent(new CloudLogic { duration = duration, rectTransform = cloud.GetComponent<RectTransform>()! });
    }

    /// <summary>"Start Game Animation" slides the menu's top up and its bottom down, off screen; "Idle" lets the start button breathe.</summary>
    private static Animator MenuAnimator()
    {
        var animator = new Animator();
        // The first and last keyframes are both 1, so the loop restarts without a jump; both axes
        // share the same keys to keep the button's proportions. The track finds its target by the
        // node name "StartButton", so renaming the button means changing it here too.
        animator.AddState(new AnimatorState(GameManager.IdleParameter, 1.6f, loop: true)
            .Track("StartButton", AnimatedProperty.ScaleX, new Keyframe(0, 1f), new Keyframe(0.8f, 1.06f), new Keyframe(1.6f, 1f))
            .Track("StartButton", AnimatedProperty.ScaleY, new Keyframe(0, 1f), new Keyframe(0.8f, 1.06f), new Keyframe(1.6f, 1f)));
        // The targets are the group names given in MainMenu. Position keys start at 0, which is
        // where the slide expects the groups to rest.
        animator.AddState(new AnimatorState(GameManager.StartAnimation, MenuSlideSeconds)
            .Track("MenuTop", AnimatedProperty.PositionY, new Keyframe(0, 0f), new Keyframe(MenuSlideSeconds, MenuSlide))
            .Track("MenuBottom", AnimatedProperty.PositionY, new Keyframe(0, 0f), new Keyframe(MenuSlideSeconds, -MenuSlide))
            .Track("MenuClouds", AnimatedProperty.Alpha, new Keyframe(0, 1f), new Keyframe(MenuSlideSeconds, 0f)));
        // The idle constant names both the target state and the parameter that has to be true, and
        // AtEnd lets the slide finish first. No transition into the start state is added here.
        animator.AddTransition(new AnimatorTransition(GameManager.StartAnimation, GameManager.IdleParameter, GameManager.IdleParameter, true, AtEnd: true));
        return animator;
    }

    /// <summary>A settings screen and its buttons by name (the mute and privacy buttons are bound by other parts of the scene).</summary>
    private (SceneObject Screen, Dictionary<string, Button> Rows) Settings(SceneObject canvas, string name, string title, string muteName, string manualName, Operation manual, string backName, string back, Operation onBack)
    {
        var screen = Screen(canvas, name, ArtNames.Dimmer);
        // The menu's settings also hold the privacy button (bound with the ads and consent, in AdsSceneBuilder); the pause panel the way out of the run.
        var rows = name == "settingsScreen" ? new[] { muteName, manualName, "PrivacyButton", backName } : [muteName, manualName, QuitRunButton, backName];
        // Grows with the number of rows. With four rows the height is 300 + 800 = 1100, the title
        // sits at 420, and the buttons at 180, -20, -220 and -420; the last one ends at -505,
        // above the panel's lower edge at -550.
        var height = 300f + rows.Length * 200f;
        var panel = Node(screen, name + "Panel", new Vector2(0, 0), new Vector2(860, height));
        panel.AddComponent(new Image { Sprite = ArtNames.Panel, RaycastTarget = false });
        Label(panel, name + "Title", title, new Vector2(0, height / 2 - 130), new Vector2(760, 150), 100, Ink, ArtNames.TitleFont);
        var buttons = new Dictionary<string, Button>();
        for (var i = 0; i < rows.Length; i++)
        {
            var y = height / 2 - 370 - i * 200;
            var row = rows[i];
            // Picks caption and operation by row name. The mute and privacy rows get null, so no
            // flow operation is bound to them. The last branch takes whatever name is left, so a
            // new row needs its own test before it or it will be captioned "Privacy". The casts
            // give the tuple's null and lambda a type.
            var (caption, onClick) = row == muteName ? ("Sound", (Operation?)null)
                : row == manualName ? ("How to play", manual)
                : row == backName ? (back, onBack)
                : row == QuitRunButton ? ("Quit run", (Operation?)(static g => g.QuitRun))
                : ("Privacy", null);
            buttons[row] = Button(panel, row, caption, new Vector2(0, y), WideButton, onClick);
        }
        return (screen, buttons);
    }

    /// <summary>Asks before the pause panel's Quit run ends the run; over the pause panel.</summary>
    private SceneObject QuitRunConfirmation(SceneObject canvas)
    {
        // Only the screen is returned, since both buttons are already queued with their operations
        // and nobody else needs them.
        var screen = Screen(canvas, "quitRunConfirmation", ArtNames.Dimmer);
        var panel = Node(screen, "quitRunPanel", Vector2.Zero, new Vector2(880, 760));
        panel.AddComponent(new Image { Sprite = ArtNames.Panel, RaycastTarget = false });
        Label(panel, "quitRunText", "Quit this run?\nThe coins you have smashed so far are banked.", new Vector2(0, 170), new Vector2(780, 320), 56, Ink);
        Button(panel, "QuitRunConfirmButton", "Quit run", new Vector2(0, -110), WideButton, static g => g.ConfirmQuitRun);
        Button(panel, "QuitRunCancelButton", "Keep playing", new Vector2(0, -290), SmallButton, static g => g.CancelQuitRun, ArtNames.ButtonSmall);
        return screen;
    }

    /// <summary>The big 3, 2, 1 over the run before it goes on after a pause; it takes no taps.</summary>
    private static TextLabel ResumeCount(SceneObject canvas)
    {
        // Put straight on the canvas with no screen or dimmer around it, so the run stays visible
        // behind the digits. It is empty and hidden until the game manager, which receives the
        // label, uses it.
        var label = Label(canvas, "resumeCount", "", new Vector2(0, 120), new Vector2(600, 400), 320, font: ArtNames.TitleFont);
        label.SceneObject.SetActive(false);
        return label;
    }

    private SceneObject Manual(SceneObject canvas, string name, string backName, Operation onBack)
    {
        // Built twice, for the menu and for the pause; the name prefixes the panel, title,
        // pictures and steps, so the two copies have different node names.
        var screen = Screen(canvas, name, ArtNames.Dimmer);
        var panel = Node(screen, name + "Panel", new Vector2(0, 80), new Vector2(960, 1480));
        panel.AddComponent(new Image { Sprite = ArtNames.Panel, RaycastTarget = false });
        Label(panel, name + "Title", "How to play", new Vector2(0, 620), new Vector2(860, 140), 96, Ink, ArtNames.TitleFont);
        (string Art, string Text)[] steps =
        [
            (ArtNames.ManualSteer, "Drag sideways to steer the claw as it climbs. Keys: Left/Right or A/D."),
            (ArtNames.ManualSmash, "Smash ghosts for coins. Golden ones pay five times, deeper ones pay more. Smash bees for coins too."),
            (ArtNames.ManualBomb, "Dodge the falling bombs! P or Space pauses, Enter presses the big button, Escape opens the settings."),
            (ArtNames.ManualUpgrade, "Spend coins to dig deeper and smash more."),
        ];
        for (var i = 0; i < steps.Length; i++)
        {
            // The four steps land at 390, 120, -150 and -420. The last picture ends at -535 and
            // the Back button begins at -565, so a fifth step would need a taller panel or a
            // smaller spacing.
            var y = 390 - i * 270;
            Picture(panel, $"{name}Picture{i + 1}", steps[i].Art, new Vector2(-300, y), new Vector2(230, 230));
            var label = Label(panel, $"{name}Step{i + 1}", steps[i].Text, new Vector2(120, y), new Vector2(560, 250), 46, Ink);
            // The text starts at the label's left edge, 120 - 280 = -160, just right of the
            // picture's edge at -185, so the steps line up in a column.
            label.Alignment = TextAlignment.MiddleLeft;
        }
        Button(panel, backName, "Back", new Vector2(0, -630), SmallButton, onBack);
        return screen;
    }

    private (SceneObject Screen, SceneObject Panel, SceneObject Button, SceneObject StartingGameIn) NoEnemies(SceneObject canvas)
    {
        var screen = Screen(canvas, "noEnemiesScreen", ArtNames.Dimmer);
        var panel = Node(screen, "noEnemiesPanel", Vector2.Zero, new Vector2(880, 900));
        panel.AddComponent(new Image { Sprite = ArtNames.Panel, RaycastTarget = false });
        Label(panel, "NoEnemiesTitle", "No enemies!", new Vector2(0, 300), new Vector2(800, 140), 96, Ink, ArtNames.TitleFont);
        Label(panel, "NoEnemiesInfo", "Watch an ad and play a run without falling bombs.", new Vector2(0, 110), new Vector2(780, 200), 52, Ink);
        var button = SceneUi.Button(panel, "noEnemiesButton", "Watch ad", new Vector2(0, -110), WideButton, runParts.Rewarded.PlayNoEnemiesPressed).SceneObject;
        Button(panel, "DeclineNoEnemiesButton", "No thanks", new Vector2(0, -310), SmallButton, static g => g.StartGameFromNoEnemiesPanel, ArtNames.ButtonSmall);
        // A child of the screen and not of the panel, so that the panel can be hidden while this
        // text still shows over the dimmer. Both are returned separately for that reason.
        var startingGameIn = Label(screen, "StartingGameIn", "", Vector2.Zero, new Vector2(900, 600), 110, font: ArtNames.TitleFont).SceneObject;
        return (screen, panel, button, startingGameIn);
    }

    private (SceneObject Screen, SceneObject Revive, SceneObject Decline) Revive(SceneObject canvas)
    {
        var screen = Screen(canvas, "reviveScreen", ArtNames.Dimmer);
        var panel = Node(screen, "RevivePanel", Vector2.Zero, new Vector2(880, 900));
        panel.AddComponent(new Image { Sprite = ArtNames.Panel, RaycastTarget = false });
        Label(panel, "ReviveTitle", "Boom!", new Vector2(0, 300), new Vector2(800, 140), 110, Ink, ArtNames.TitleFont);
        Label(panel, "ReviveInfo", "Watch an ad to keep climbing with your coins.", new Vector2(0, 110), new Vector2(780, 200), 52, Ink);
        // Bound directly to the rewarded ads, which were made before the screens; declining goes
        // through the game manager instead and ends the run with GameOver.
        var revive = SceneUi.Button(panel, "button_Revive", "Revive", new Vector2(0, -110), WideButton, runParts.Rewarded.OnReviveButtonPressed).SceneObject;
        var decline = Button(panel, "button_DeclineRevive", "No thanks", new Vector2(0, -310), SmallButton, static g => g.GameOver, ArtNames.ButtonSmall).SceneObject;
        return (screen, revive, decline);
    }

    private GameOverObjects GameOver(SceneObject canvas)
    {
        var screen = Screen(canvas, "gameOverScreen");
        var panel = Node(screen, "GameOverPanel", new Vector2(0, 60), new Vector2(900, 1200));
        panel.AddComponent(new Image { Sprite = ArtNames.Panel, RaycastTarget = false });
        Label(panel, "GameOverTitle", "GAME OVER", new Vector2(0, 460), new Vector2(840, 160), 120, Ink, ArtNames.TitleFont);
        Picture(panel, "GameOverCoinIcon", ArtNames.CoinIcon, new Vector2(-200, 250), new Vector2(130, 130));
        var earned = Number(panel, "gameoverEarnedCoins", new Vector2(60, 250), new Vector2(400, 160), 120, Ink);
        // The offer and the "Coins tripled!" text below share one position, so they are readable
        // only when one of them is shown at a time. The game manager receives both objects.
        var offer = Label(panel, "info_OfferTriple", "Watch an ad to triple your coins!", new Vector2(0, 70), new Vector2(800, 140), 54, Ink).SceneObject;
        var tripled = Label(panel, "info_Tripled", "Coins tripled!", new Vector2(0, 70), new Vector2(800, 140), 64, Ink, ArtNames.TitleFont).SceneObject;
        var triple = SceneUi.Button(panel, "button_Triple", "Triple", new Vector2(0, -140), WideButton, runParts.Rewarded.OnTripleButtonPressed).SceneObject;
        var decline = Button(panel, "button_DeclineTriple", "No thanks", new Vector2(0, -360), SmallButton, static g => g.BackToMainMenu, ArtNames.ButtonSmall).SceneObject;
        // Sits at the same place as the decline button and, being larger and a later sibling,
        // covers it. Both run BackToMainMenu, so what differs is the look, and the two are meant
        // for different moments.
        var menu = Button(panel, "button_BackToMenu", "Menu", new Vector2(0, -360), WideButton, static g => g.BackToMainMenu).SceneObject;
        return new GameOverObjects(screen, earned, offer, tripled, triple, decline, menu);
    }

    private SceneObject Notice(SceneObject canvas, string name, string message, string? buttonName, string caption, Operation? onClick)
    {
        var screen = Screen(canvas, name, ArtNames.Dimmer);
        var panel = Node(screen, name + "Panel", Vector2.Zero, new Vector2(880, 700));
        panel.AddComponent(new Image { Sprite = ArtNames.Panel, RaycastTarget = false });
        Label(panel, name + "Text", message, new Vector2(0, 110), new Vector2(780, 360), 56, Ink);
        // Without a button name, the caption and the operation are ignored.
        if (buttonName != null) Button(panel, buttonName, caption, new Vector2(0, -220), SmallButton, onClick);
        return screen;
    }

    /// <summary>The connecting screen, up from launch until the menu; its notice says why start-up waits, with a Retry button.</summary>
    private static (SceneObject Screen, ConnectingNotice Notice) NoConnection(SceneObject canvas)
    {
        var screen = Screen(canvas, "noInternetConnectionScreen", ArtNames.Dimmer);
        // The offline picture waits for a connection check that failed; until then the screen just says it connects.
        var offline = Picture(screen, "NoConnectionIcon", ArtNames.NoConnectionIcon, new Vector2(0, 160), new Vector2(260, 260)).SceneObject;
        offline.SetActive(false);
        Label(screen, "NoConnectionText", "Connecting...", new Vector2(0, -80), new Vector2(900, 160), 80, font: ArtNames.TitleFont);
        var message = Label(screen, "connectingMessage", "", new Vector2(0, -620), new Vector2(960, 130), 44);
        message.SceneObject.SetActive(false);
        // The system master is looked up when the button is tapped, not when it is built, so it
        // need not exist yet; if there is no instance at that moment, the tap does nothing.
        var retry = SceneUi.Button(screen, "RetryButton", "Retry", new Vector2(0, -780), SmallButton, () => SystemMaster.instance?.RetryNow()).SceneObject;
        retry.SetActive(false);
        // Gets the three parts that start hidden: the message, the Retry button and the offline
        // picture. The "Connecting..." label is not among them and stays as it is.
        var notice = screen.AddComponent(new ConnectingNotice { message = message, retryButton = retry, offlineIcon = offline });
        // Switched on explicitly because this screen has to be up from launch; no other method
        // here activates its screen.
        screen.SetActive(true);
        return (screen, notice);
    }
}
