/*
 * Builds the menu screen in code as one tree of nodes under a single root, with no layout file
 * behind it. Build prepares the long-lived objects, creates the hidden root, then runs the section
 * builders one after another and shows the root at the end. The builders share state through two
 * objects: the view, which exposes controls to the outside, and the menu script, which receives
 * the nodes it works on. Their order matters twice: later siblings lie over earlier ones, and some
 * builders read what an earlier one stored. Click handlers mostly look windows up through the view
 * when pressed, so a button may be made before the window it opens.
 */
using System.Numerics;
using Quorvel.Game.Art;
using Quorvel.Game.Matchmaking;
using Quorvel.Game.Screens;
using Quorvel.Game.Session;
using Quorvel.Platform;
using static Quorvel.Game.Scenes.ScreenParts;

namespace Quorvel.Game.Scenes;

/// <summary>
/// The menu on a 720×1280 canvas: the player's picture, name and balance on top, the game's
/// title, the choices of game, and the windows over it (configuration, matching, tables,
/// player information, profile, settings, the small dialogs).
///
/// <code>
///   [avatar] name            [coins] [gear]
///               QUORVEL
///   [ 1 PAWN ]  [ 2 PAWNS ]  [ 4 PAWNS ]
///   [ FOUR PLAYERS ]   [ PRIVATE ROOM ]
///   [ TABLES ]         [ PLAY OFFLINE ]
///   [ WHEEL ]          [ RATE US ]
///   [profile][nickname][password][screenshot][sign out]
/// </code>
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Serves both as the key in the engine's scene registry and as the name of the root node.
    /// </summary>
    public const string Name = "MenuScene";
    /// <summary>
    /// Taken from the match screen so both scenes share one canvas size. The positions below are
    /// plain numbers chosen for 720×1280 and do not follow if these constants change.
    /// </summary>
    public const float Width = GameScene.Width;
    public const float Height = GameScene.Height;

    /// <summary>The tables of the tables panel: seats and stake; the last is shown only when playing for coins.</summary>
    public static readonly (int Seats, int Fee)[] TableChoices = [(2, 50), (2, 100), (2, 500), (4, 100), (4, 500), (4, 2000), (4, 10000)];

    /// <summary>
    /// Only stores the recipe under the name. The lambda drops the view that Build returns, since
    /// the registry needs just the building; callers that want the view call Build directly.
    /// </summary>
    public static void Register(Engine engine) => engine.Scenes.Register(Name, e => Build(e));

    /// <summary>
    /// Creates the complete menu and returns its view, already active. The parts must be made
    /// before the keyboard layers, which read their nodes while the list is being filled.
    /// </summary>
    public static MenuSceneView Build(Engine engine)
    {
        // The session, catalogue and room manager are ensured before the first menu component
        // exists, so that the components can find them as soon as the root is activated.
        LongLivedObjects.EnsureSession(engine);
        LongLivedObjects.EnsureCatalogue(engine);
        LongLivedObjects.EnsureRoomManager(engine);

        var root = engine.CreateRoot(Name);
        // Built hidden, shown at the end: every component wakes once its references are in place.
        root.SetActive(false);
        // The root sits at the centre of the canvas, so child positions are offsets from the
        // middle, with y growing downwards: x runs from −360 to 360 and y from −640 to 640.
        root.Position = new Vector2(Width / 2, Height / 2);
        root.Size = new Vector2(Width, Height);
        // The background covers the canvas, so it is taken out of pointer hits; it is there to be
        // seen, not pressed.
        GameScene.AddImage(root, ArtNames.GameBackground, Color.FromRgb(32, 44, 84)).raycastTarget = false;

        // The view goes on the root, while the menu script gets a node of its own below it. Both
        // must exist before the builders run, because these write into them.
        var view = root.AddComponent<MenuSceneView>();
        var menuNode = root.CreateChild("InitMenu");
        var menu = menuNode.AddComponent<InitMenuScript>();
        view.Menu = menu;
        var keyboard = root.AddComponent<ScreenKeyboard>();
        view.Keyboard = keyboard;

        // The callback reads view.EditProfile when it is pressed, not now. That property is still
        // unset here and is filled by BuildEditProfile further down.
        var playerInfo = PlayerInfoLayout.Build(root, () => view.EditProfile.Node.SetActive(true));
        view.PlayerInfo = playerInfo;

        // BuildTopBar has to run before BuildEditProfile, which copies the name and avatar nodes
        // that the top bar stores in the menu.
        BuildTopBar(root, view, menu, playerInfo);
        BuildTitle(root, menu);
        BuildMainMenu(root, view, menu);
        BuildTables(root, view, menu);
        BuildConfiguration(root, view, menu);
        BuildMatching(root, view, menu);
        BuildCodeDialog(root, view);
        // The player information lies over the menu; the profile editor opens from it.
        playerInfo.Node.SetAsLastSibling();
        // From here on each window is added after the player information, so it lies over it.
        // Moving a window above the previous call would let the player information cover it.
        BuildEditProfile(root, view, menu);
        BuildSettings(root, view);
        BuildNickname(root, view, menu);
        BuildDialogs(root, view, menu);
        view.PasswordChange = PasswordChangeWindow.Build(root);

        // Listed from the bottom of the screen to the top, in the same order as the siblings; a
        // new window needs its entry at the matching place. The panel nodes are read at once, so
        // they must be built by now. The tables panel has no layer of its own: it belongs to the
        // root layer, whose back action does something only while that panel is active. The
        // password window handles its keys itself.
        keyboard.layers =
        [
            new ScreenKeyboard.Layer { panel = root, back = () => { if (menu.tablesCanvas is { ActiveSelf: true }) menu.backToMenuFromTableSelect(); } },
            new ScreenKeyboard.Layer { panel = view.Configuration.Node, back = view.Configuration.HideThisScreen, submit = view.PlayButton },
            new ScreenKeyboard.Layer { panel = menu.MatchPlayersCanvas!, back = view.Matching.CancelWaitingForPlayer },
            new ScreenKeyboard.Layer { panel = view.CodeDialog.Node, back = () => view.CodeDialog.Node.SetActive(false), submit = view.CodeJoinButton },
            new ScreenKeyboard.Layer { panel = playerInfo.window!, back = playerInfo.Hide },
            new ScreenKeyboard.Layer { panel = view.EditProfile.Node, back = () => view.EditProfile.Node.SetActive(false), submit = view.SaveProfileButton },
            new ScreenKeyboard.Layer { panel = view.Settings.Node, back = () => view.Settings.Node.SetActive(false) },
            new ScreenKeyboard.Layer { panel = menu.changeDialog!, back = () => menu.changeDialog!.SetActive(false), submit = view.NicknameSaveButton },
            new ScreenKeyboard.Layer { panel = view.Dialog, back = () => view.Dialog.SetActive(false), submit = view.NotEnoughOkButton },
            new ScreenKeyboard.Layer { panel = view.Notice, back = () => view.Notice.SetActive(false), submit = view.NoticeOkButton },
            new ScreenKeyboard.Layer { panel = view.PasswordChange.window!, ownKeys = true },
        ];
        // Created after the windows so that it is drawn over whichever control has the focus. It
        // takes no pointer hits, or it would block the very button it surrounds, and it stays
        // hidden until the keyboard needs it.
        var ring = root.CreateChild("FocusRing", size: new Vector2(100, 100));
        GameScene.AddImage(ring, ArtNames.FocusRing, Gold).raycastTarget = false;
        ring.SetActive(false);
        keyboard.focusRing = ring;

        // This wakes the components. References assigned after this point would come too late for
        // whatever they do on waking.
        root.SetActive(true);
        return view;
    }

    // ---- the menu itself ----

    private static void BuildTopBar(Node root, MenuSceneView view, InitMenuScript menu, PlayerInfoController info)
    {
        // Centred at −585 with a height of 110, the bar's top edge is at −640, exactly the top of
        // the canvas.
        var bar = Panel(root, "TopBar", new Vector2(0, -585), new Vector2(700, 110), Color.FromRgb(20, 28, 60).WithAlpha(0.9f));
        var avatar = bar.CreateChild("Avatar", new Vector2(-295, 0), new Vector2(92, 92));
        var picture = GameScene.AddImage(avatar, ArtNames.Avatar(0), Color.white);
        picture.round = true;
        view.AvatarButton = avatar.AddComponent<Button>();
        // The avatar is a button in its own right and opens the player information, not the
        // profile editor; the editor is reached from there or from the small PROFILE button.
        view.AvatarButton.AddListener(() => info.ShowPlayerInfo(0));
        var name = Text(bar, "Name", new Vector2(-100, -18), new Vector2(280, 40), "", 30, bold: true, align: TextAlign.Left);
        var hint = Text(bar, "Hint", new Vector2(-100, 22), new Vector2(280, 30), "Your profile", 20, align: TextAlign.Left);
        hint.color = Dim;

        var coins = Panel(bar, "Coins", new Vector2(150, 0), new Vector2(220, 64), Color.black.WithAlpha(0.35f), catchClicks: false);
        Picture(coins, "Icon", new Vector2(-80, 0), new Vector2(48, 48), ArtNames.Coin);
        var balance = Text(coins, "Value", new Vector2(25, 0), new Vector2(150, 44), "", 32, bold: true, align: TextAlign.Right);
        balance.color = Gold;
        // The component that keeps the balance current sits on the label's own node, and the same
        // node goes to the menu as coinsText. Replacing the label means renewing all of these
        // references.
        view.Balance = balance.Node.AddComponent<UpdateCoinsFrameValue>();
        view.BalanceLabel = balance;

        var gear = bar.CreateChild("Settings", new Vector2(300, 0), new Vector2(76, 76));
        GameScene.AddImage(gear, ArtNames.Gear, Color.white);
        view.SettingsButton = gear.AddComponent<Button>();
        view.SettingsButton.AddListener(() => view.Settings.Node.SetActive(true));

        // These nodes are shared: the menu works on them, and BuildEditProfile later hands the
        // avatar and name to the editor, so that one saved profile shows in the same place.
        menu.playerAvatar = avatar;
        menu.playerName = name.Node;
        menu.coinsText = balance.Node;
    }

    private static void BuildTitle(Node root, InitMenuScript menu)
    {
        var title = root.CreateChild("GameTitle", new Vector2(0, -420), new Vector2(600, 150));
        var logo = Text(title, "Logo", new Vector2(0, -10), new Vector2(600, 110), "QUORVEL", 96, bold: true);
        logo.color = Gold;
        Text(title, "Tagline", new Vector2(0, 60), new Vector2(600, 36), "Ludo for coins", 28).color = Dim;
        // Offsets from the title's centre; the loop takes its count from this array, so a sparkle
        // can be added or dropped here alone.
        Vector2[] sparkles = [new(-270, -50), new(255, -45), new(-200, 40), new(215, 45), new(0, -75)];
        for (var i = 0; i < sparkles.Length; i++)
        {
            var s = title.CreateChild("Sparkle" + i, sparkles[i], new Vector2(34, 34));
            GameScene.AddImage(s, ArtNames.Sparkle, Color.white).raycastTarget = false;
            var animator = s.AddComponent<Animator>();
            // The looping one-second state is registered under the name that MenuEffect declares,
            // before that component is added, so the state is there when the component comes to
            // use it.
            animator.AddState(MenuEffect.EffectState, 1f, loop: true);
            s.AddComponent<MenuEffect>();
        }
        menu.gameTitle = title;
    }

    private static void BuildMainMenu(Node root, MenuSceneView view, InitMenuScript menu)
    {
        var canvas = root.CreateChild("MenuCanvas", new Vector2(0, 0));
        menu.menuCanvas = canvas;
        Text(canvas, "PlayCaption", new Vector2(0, -230), new Vector2(640, 36), "PLAY TWO PLAYERS — choose how many pawns to bring home", 22).color = Dim;
        (string Title, string Detail)[] tables = [("1 PAWN", "quick"), ("2 PAWNS", "medium"), ("4 PAWNS", "full game")];
        view.TableTypeButtons = new Button[3];
        for (var i = 0; i < 3; i++)
        {
            // A copy for the lambda. A for loop has one variable for all its rounds, so capturing
            // i itself would make all three buttons pass 3.
            var index = i;
            // The centres are 220 apart, at −220, 0 and 220, and each button is 200 wide, which
            // leaves gaps of 20.
            var b = Button(canvas, "Table" + i, new Vector2(-220 + 220 * i, -150), new Vector2(200, 110), tables[i].Title, () => menu.ShowGameConfiguration(index), ButtonGreen, 30);
            Text(b.Node, "Detail", new Vector2(0, 32), new Vector2(180, 28), tables[i].Detail, 20);
            // The button's own caption is found by its node name and moved up 12, making room for
            // the detail line at 32. The lookup is not checked for null, so the child must keep
            // the name "Text".
            b.Node.Find("Text")!.Position = new Vector2(0, -12);
            view.TableTypeButtons[i] = b;
        }
        view.FourPlayerButton = Button(canvas, "FourPlayers", new Vector2(-165, -10), new Vector2(310, 90), "FOUR PLAYERS", menu.ShowFourPlayerConfiguration);
        // The menu gets the node and the view gets the button, both for the same control.
        menu.FourPlayerMenuButton = view.FourPlayerButton.Node;
        view.PrivateRoomButton = Button(canvas, "PrivateRoom", new Vector2(165, -10), new Vector2(310, 90), "PRIVATE ROOM", menu.ShowPrivateRoomConfiguration);
        view.TablesButton = Button(canvas, "Tables", new Vector2(-165, 100), new Vector2(310, 90), "TABLES", () => menu.showSelectTableScene(false));
        view.OfflineButton = Button(canvas, "Offline", new Vector2(165, 100), new Vector2(310, 90), "PLAY OFFLINE", menu.playOffline);
        view.WheelButton = Button(canvas, "Wheel", new Vector2(-165, 210), new Vector2(310, 90), "WHEEL", menu.LoadSingleWheel, Color.FromRgb(150, 70, 160));
        view.RateButton = Button(canvas, "Rate", new Vector2(165, 210), new Vector2(310, 90), "RATE US", menu.QuitApp, Color.FromRgb(150, 70, 160));

        var invite = Text(canvas, "InviteReward", new Vector2(0, 300), new Vector2(640, 36), "", 24);
        invite.color = Gold;
        invite.Node.AddComponent<InviteRewardTextScript>();

        // The order is a contract: the view's five properties are filled by index after the loop,
        // so inserting or moving an entry here means adjusting those indices too.
        var small = new (string Name, string Text, Action Click)[]
        {
            ("Profile", "PROFILE", () => view.EditProfile.Node.SetActive(true)),
            ("Nickname", "NICKNAME", menu.showChangeDialog),
            ("Password", "PASSWORD", () => view.PasswordChange.Show()),
            ("Screenshot", "SCREENSHOT", menu.TakeScreenshot),
            ("SignOut", "SIGN OUT", menu.switchUser),
        };
        var buttons = new Button[small.Length];
        // Five buttons 130 wide at steps of 138 run from −276 to 276, so the row spans −341 to 341
        // and just fits the 720 canvas. A sixth would not fit without smaller steps.
        for (var i = 0; i < small.Length; i++)
            buttons[i] = Button(canvas, small[i].Name, new Vector2(-276 + 138 * i, 390), new Vector2(130, 64), small[i].Text, small[i].Click, Color.FromRgb(45, 60, 110), 18);
        view.ProfileButton = buttons[0];
        view.NicknameButton = buttons[1];
        view.PasswordButton = buttons[2];
        view.ScreenshotButton = buttons[3];
        view.SignOutButton = buttons[4];
        // The loop gives every small button the same blue, so sign out is recoloured afterwards,
        // by index, to stand apart.
        buttons[4].Node.GetComponent<Image>()!.color = ButtonRed;
    }

    /// <summary>
    /// Builds the tables panel: three tabs choose the number of pawns, and below them each entry of
    /// TableChoices becomes one button. The panel starts hidden and is closed through the menu
    /// script.
    /// </summary>
    private static void BuildTables(Node root, MenuSceneView view, InitMenuScript menu)
    {
        var canvas = Panel(root, "TablesCanvas", new Vector2(0, 40), new Vector2(680, 1060), WindowColour);
        menu.tablesCanvas = canvas;
        Text(canvas, "Title", new Vector2(0, -470), new Vector2(600, 56), "TABLES", 40, bold: true);
        var practice = Text(canvas, "Practice", new Vector2(0, -420), new Vector2(620, 34), "Practice tables: no coins are won or lost.", 24);
        practice.color = Gold;
        // The practice caption is handed to the menu as a node, so its visibility can be switched
        // without rebuilding the panel.
        menu.offlineCaption = practice.Node;

        var tabsNode = canvas.CreateChild("Tabs", new Vector2(0, -350));
        var tabs = tabsNode.AddComponent<ChangeStoreTabsColor>();
        string[] tabNames = ["1 PAWN", "2 PAWNS", "4 PAWNS"];
        var tabNodes = new Node?[3];
        for (var i = 0; i < 3; i++)
        {
            // Copied for the same reason as in the main menu: the lambda must keep the value of
            // its own round.
            var index = i;
            var b = Button(tabsNode, "Tab" + i, new Vector2(-210 + 210 * i, 0), new Vector2(200, 64), tabNames[i], () =>
            {
                // The tab is highlighted even when there is no GameManager; only storing the
                // choice is skipped then. The cast relies on the GameTableType values following
                // the order of the tab names, starting at 0.
                tabs.SetSelectectedTab(index);
                if (GameManager.Instance is { } gm) gm.currentTable = (GameTableType)index;
            }, ButtonGreen, 24);
            tabNodes[i] = b.Node;
        }
        // Assigned after the loop, once the array is full. The click handlers captured the
        // component, not the array, so they see the nodes when a tab is pressed.
        tabs.tabs = tabNodes;
        menu.tableTabs = tabs;

        // The list is only ever appended to below, so it is emptied first; afterwards its indices
        // match those of TableChoices.
        view.Tables.Clear();
        for (var i = 0; i < TableChoices.Length; i++)
        {
            var (seats, fee) = TableChoices[i];
            // The special table is recognised by being last, not by its fee, so a new ordinary
            // table must go before it.
            var mill = i == TableChoices.Length - 1;
            var col = i < 3 ? 0 : 1;
            // The first three tables fill the left column, the rest the right one. Entry 4, for
            // instance, gets column 1 and row 1, which puts it at x 160 and y −110. More than
            // three two-player tables would need the 3 changed here and in the column.
            var row = i < 3 ? i : i - 3;
            // The button's own click action is empty; the seats and stake are carried by the
            // component added to its node below.
            var b = Button(canvas, mill ? "TheMill" : "TableButton" + i, new Vector2(-160 + 320 * col, -230 + row * 120), new Vector2(300, 104),
                mill ? "THE MILL" : seats + " PLAYERS", () => { }, mill ? Color.FromRgb(150, 70, 160) : ButtonBlue, 28);
            b.Node.Find("Text")!.Position = new Vector2(0, -16);
            // Ordinary tables read like "stake 50". The last one has a name for its caption
            // instead of its seats, so its second line shows both, as in "4 players · 10000".
            var stake = Text(b.Node, "Stake", new Vector2(0, 24), new Vector2(260, 30), (mill ? seats + " players · " : "stake ") + fee, 22);
            stake.color = Gold;
            var table = b.Node.AddComponent<SelectedTabluButtonClicked>();
            table.tableNumber = seats;
            table.fee = fee;
            view.Tables.Add(table);
            // The menu needs this node by itself because the last table is not shown in every
            // mode; nothing here decides when.
            if (mill) menu.TheMillButton = b.Node;
        }
        view.TablesBackButton = Button(canvas, "Back", new Vector2(0, 450), new Vector2(260, 70), "BACK", menu.backToMenuFromTableSelect);
        canvas.SetActive(false);
    }

    private static void BuildConfiguration(Node root, MenuSceneView view, InitMenuScript menu)
    {
        // The holder covers the canvas with a dark, see-through layer, and the card sits inside
        // it. The animator, transition and controller are all on the holder, so dimming and card
        // come and go together.
        var holder = root.CreateChild("GameConfiguration", size: new Vector2(Width, Height));
        GameScene.AddImage(holder, ArtNames.WhitePixel, Color.black.WithAlpha(0.6f));
        var animator = holder.AddComponent<Animator>();
        // Showing and hiding are separate states with their own lengths, 0.18 and 0.15 seconds.
        // They are registered before the transition controller is added and must use its state
        // names.
        animator.AddState(WindowTransitionController.ShowState, 0.18f);
        animator.AddState(WindowTransitionController.HideState, 0.15f);
        holder.AddComponent<WindowTransitionController>();
        var card = Panel(holder, "Card", new Vector2(0, 0), new Vector2(640, 820), WindowColour);
        var config = holder.AddComponent<GameConfigrationController>();
        view.Configuration = config;
        config.TitleText = Text(card, "Title", new Vector2(0, -360), new Vector2(600, 56), "Two Players", 40, bold: true).Node;

        Text(card, "ModeCaption", new Vector2(0, -290), new Vector2(600, 34), "MODE", 24).color = Dim;
        (string Title, string Detail)[] modes = [("CLASSIC", "home is always open"), ("QUICK", "capture to open home"), ("MASTER", "capture · joints block")];
        // The controller and the view share this one array, and a toggle's index is its mode: 0
        // classic, 1 quick, 2 master. Reordering the captions alone would change what a choice
        // means.
        config.Toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
            config.Toggles[i] = Choice(card, "Mode" + i, new Vector2(-205 + 205 * i, -220), new Vector2(195, 96), modes[i].Title, modes[i].Detail);
        view.ModeToggles = config.Toggles;

        Text(card, "StakeCaption", new Vector2(0, -120), new Vector2(600, 34), "STAKE", 24).color = Dim;
        view.MinusButton = Button(card, "Minus", new Vector2(-200, -50), new Vector2(100, 90), "−", config.DecreaseBid, fontSize: 48);
        view.PlusButton = Button(card, "Plus", new Vector2(200, -50), new Vector2(100, 90), "+", config.IncreaseBid, fontSize: 48);
        config.MinusButton = view.MinusButton;
        config.PlusButton = view.PlusButton;
        var stakeBox = Panel(card, "Stake", new Vector2(0, -50), new Vector2(250, 90), Color.black.WithAlpha(0.35f), catchClicks: false);
        Picture(stakeBox, "Icon", new Vector2(-85, 0), new Vector2(50, 50), ArtNames.Coin);
        // The 50 is only the text shown until the controller writes the real stake through
        // bidText.
        var bid = Text(stakeBox, "Value", new Vector2(25, 0), new Vector2(170, 60), "50", 44, bold: true);
        bid.color = Gold;
        config.bidText = bid.Node;
        // Fixed wording that has to agree with the payout, which is not worked out here: two
        // stakes of 50 make a pot of 100, of which the winner would get 80.
        Text(card, "PrizeNote", new Vector2(0, 30), new Vector2(600, 30), "The winner takes the pot less one fifth.", 20).color = Dim;

        var join = card.CreateChild("PrivateRoomJoin", new Vector2(0, 130), new Vector2(600, 120));
        Text(join, "Text", new Vector2(0, -35), new Vector2(600, 34), "A friend gave you a code?", 24).color = Dim;
        view.JoinWithCodeButton = Button(join, "JoinWithCode", new Vector2(0, 25), new Vector2(320, 70), "JOIN WITH A CODE", () => view.CodeDialog.Node.SetActive(true));
        // Hidden by default, since joining by code concerns private rooms alone; the controller
        // gets the node to switch it.
        join.SetActive(false);
        config.privateRoomJoin = join;

        view.PlayButton = Button(card, "Play", new Vector2(0, 250), new Vector2(360, 90), "PLAY", () =>
        {
            // For a private game the room is marked as created before the start, so startGame
            // already finds that choice made. With another type, or without a GameManager, the
            // pattern does not match and the game is started straight away.
            if (GameManager.Instance is { type: MyGameType.Private }) config.setCreatedProvateRoom();
            config.startGame();
        }, ButtonGreen, 40);
        view.CloseConfigurationButton = Button(card, "Close", new Vector2(0, 350), new Vector2(240, 64), "CLOSE", config.HideThisScreen);
        holder.SetActive(false);
        menu.GameConfigurationScreen = holder;
    }

    /// <summary>
    /// Builds the screen shown while opponents are sought. ControlAvatars and SetMyData share its
    /// node: the first gets the seats, room code and cancel controls, the second the player's own
    /// picture and the back button. Everything is wired while the canvas is in the hidden tree, and
    /// the canvas itself is left hidden.
    /// </summary>
    private static void BuildMatching(Node root, MenuSceneView view, InitMenuScript menu)
    {
        var canvas = root.CreateChild("MatchPlayers", size: new Vector2(Width, Height));
        GameScene.AddImage(canvas, ArtNames.GameBackground, Color.FromRgb(24, 32, 70));
        var screen = canvas.AddComponent<ControlAvatars>();
        var mine = canvas.AddComponent<SetMyData>();
        view.Matching = screen;
        view.MatchPlayer = mine;
        mine.controlAvatars = canvas;
        screen.matchPlayersCanvas = canvas;

        screen.titleText = Text(canvas, "Title", new Vector2(0, -520), new Vector2(640, 60), "FINDING OPPONENTS", 42, bold: true).Node;
        var countdown = Text(canvas, "Countdown", new Vector2(0, -450), new Vector2(300, 60), "45", 48, bold: true);
        countdown.color = Gold;
        // Despite the field's name, the node stored here is the countdown label, which starts at
        // "45".
        screen.longTimeMessage = countdown.Node;

        var me = Picture(canvas, "MyAvatar", new Vector2(0, -300), new Vector2(170, 170), ArtNames.Avatar(0), round: true);
        mine.avatar = me.Node;
        var myName = Text(canvas, "MyName", new Vector2(0, -190), new Vector2(400, 40), "", 30, bold: true);
        myName.Node.AddComponent<OwnNameLabel>();
        var stake = Text(canvas, "Stake", new Vector2(0, -145), new Vector2(400, 36), "", 26);
        stake.color = Gold;
        screen.leftcoins = stake.Node;
        // This layout has a single stake label, held in leftcoins, so the second field is left
        // empty on purpose.
        screen.rightCoins = null;
        Text(canvas, "Versus", new Vector2(0, -90), new Vector2(200, 50), "VS", 40, bold: true).color = Dim;

        // Opponents only; with the local player that makes the four seats of the largest game. The
        // six arrays are parallel: index i means the same seat in each, and they must stay equally
        // long.
        const int seats = 3;
        screen.OppoAvatar = new Node?[seats];
        screen.OppoAvatarImage = new Node?[seats];
        screen.OppoName = new Node?[seats];
        screen.OppoProgressBar = new Node?[seats];
        screen.InviteToJoinButtons = new Node?[seats];
        screen.OppoSeat = new Node?[seats];
        for (var i = 0; i < seats; i++)
        {
            var x = -220 + 220 * i;
            var slot = Panel(canvas, "Seat" + i, new Vector2(x, 60), new Vector2(200, 230), Card, catchClicks: false);
            screen.OppoSeat[i] = slot;
            // A seat has two faces in one slot: the spinner while it waits and the "Opponent" node
            // once taken. It begins with the spinner active and the opponent hidden.
            var spinner = slot.CreateChild("Waiting", new Vector2(0, -20), new Vector2(90, 90));
            GameScene.AddImage(spinner, ArtNames.Spinner, Color.white).raycastTarget = false;
            spinner.AddComponent<Spin>();
            screen.OppoProgressBar[i] = spinner;
            var seated = slot.CreateChild("Opponent", size: new Vector2(200, 230));
            var picture = Picture(seated, "Avatar", new Vector2(0, -30), new Vector2(130, 130), ArtNames.Avatar(1), round: true);
            var name = Text(seated, "Name", new Vector2(0, 75), new Vector2(190, 36), "", 26, bold: true);
            seated.SetActive(false);
            // The seat's arrays hold different levels: OppoAvatar is the whole seated group,
            // OppoAvatarImage the picture within it. Hiding the group hides picture and name
            // together.
            screen.OppoAvatar[i] = seated;
            screen.OppoAvatarImage[i] = picture.Node;
            screen.OppoName[i] = name.Node;
            // Inviting from a seat does the same as the SHARE button under the room code; both
            // call ShareCode.
            var invite = Button(slot, "Invite", new Vector2(0, 80), new Vector2(170, 52), "INVITE", screen.ShareCode, fontSize: 20);
            invite.Node.SetActive(false);
            screen.InviteToJoinButtons[i] = invite.Node;
        }
        screen.playerJoin = GameScene.AddSound(canvas, SoundNames.Join);
        screen.playerLeft = GameScene.AddSound(canvas.CreateChild("LeftSound"), SoundNames.Leave);

        var code = Panel(canvas, "RoomCode", new Vector2(0, 260), new Vector2(640, 150), Card, catchClicks: false);
        Text(code, "Caption", new Vector2(0, -50), new Vector2(600, 30), "YOUR PRIVATE ROOM CODE", 22).color = Dim;
        var codeText = Text(code, "Code", new Vector2(-90, 10), new Vector2(380, 60), "Fetching...", 44, bold: true);
        codeText.color = Gold;
        // The panel and the code label are stored separately, so the panel can be shown while the
        // text still says "Fetching...". It begins hidden, as public searches have no code to
        // show.
        screen.RoomIDObject = code;
        screen.RoomIDText = codeText.Node;
        view.ShareCodeButton = Button(code, "Share", new Vector2(210, 10), new Vector2(180, 64), "SHARE", screen.ShareCode);
        var notice = Text(code, "Copied", new Vector2(0, 55), new Vector2(620, 30), "", 20);
        notice.color = Color.FromRgb(140, 230, 150);
        notice.Node.SetActive(false);
        screen.shareNotice = notice.Node;
        code.SetActive(false);

        view.StartPrivateButton = Button(canvas, "StartPrivate", new Vector2(0, 380), new Vector2(360, 80), "START WITH BOTS", screen.StartGamePrivate, ButtonGreen, 30);
        screen.startButtonPrivate = view.StartPrivateButton.Node;
        // A child of the start button, so it appears and disappears with it. The button reaches 40
        // below its centre and the hint spans 44 to 72, so the two do not overlap.
        var startHint = Text(view.StartPrivateButton.Node, "Hint", new Vector2(0, 58), new Vector2(560, 28), "Computer players take the free seats.", 20);
        startHint.color = Dim;

        // CANCEL and BACK call different methods: cancelMatching here, CancelWaitingForPlayer for
        // BACK. The keyboard layer of this screen uses the latter, so the back key behaves like
        // BACK.
        view.CancelSearchButton = Button(canvas, "Cancel", new Vector2(-150, 520), new Vector2(260, 76), "CANCEL", screen.cancelMatching, ButtonRed);
        screen.cancelGameButton = view.CancelSearchButton.Node;
        screen.CancelButton = null;
        view.BackFromSearchButton = Button(canvas, "Back", new Vector2(150, 520), new Vector2(260, 76), "BACK", screen.CancelWaitingForPlayer);
        // The same node is also given to the menu at the end of this method; a replacement button
        // has to reach both.
        mine.backButton = view.BackFromSearchButton.Node;

        // Added after the seats so that it lies over them. As a child of this canvas it can be
        // seen only while the matching screen is up.
        var failed = Panel(canvas, "JoinFailed", new Vector2(0, 0), new Vector2(560, 220), WindowColour);
        Text(failed, "Text", new Vector2(0, -40), new Vector2(520, 60), "Joining the room failed.", 30);
        Button(failed, "Ok", new Vector2(0, 50), new Vector2(200, 64), "OK", () => failed.SetActive(false));
        failed.SetActive(false);
        screen.FailedToJoinRoomWindow = failed;

        // This message has no button of its own, so the player cannot dismiss it; closing it is
        // left to the code that holds cantPlayNowOppo.
        var gone = Panel(canvas, "OpponentGone", new Vector2(0, 0), new Vector2(560, 160), WindowColour);
        Text(gone, "Text", Vector2.Zero, new Vector2(520, 60), "The opponent cannot play now.", 30);
        gone.SetActive(false);
        screen.cantPlayNowOppo = gone;

        canvas.SetActive(false);
        // Two fields of the menu refer to this one canvas, and the keyboard layers read the
        // second. Both must be changed together.
        menu.matchPlayer = canvas;
        menu.MatchPlayersCanvas = canvas;
        menu.backButtonMatchPlayers = view.BackFromSearchButton.Node;
    }

    // ---- windows ----

    private static void BuildCodeDialog(Node root, MenuSceneView view)
    {
        // Window returns the outer window and the card inside it. The controller goes on the
        // window, which is the node opened and closed, while the visible controls go on the card.
        var (window, card) = Window(root, "PrivateCode", new Vector2(600, 440), "JOIN A PRIVATE ROOM");
        var dialog = window.AddComponent<EnterPrivateCodeDialogController>();
        view.CodeDialog = dialog;
        // The length comes from PrivateRoomCode, but the hint and the message below spell out 8,
        // so they have to be edited if that constant changes.
        var input = Input(card, "Code", new Vector2(0, -60), new Vector2(440, 70), "8-character code", PrivateRoomCode.Length);
        // The new text is ignored here; the controller is only told that something changed and has
        // the input's node to read from.
        input.AddListener(_ => dialog.onValueChanged());
        view.CodeInput = input;
        var tooShort = Text(card, "TooShort", new Vector2(0, 5), new Vector2(560, 30), "The code has 8 characters.", 22);
        tooShort.color = Gold;
        var failed = Text(card, "Failed", new Vector2(0, 45), new Vector2(560, 34), "", 22);
        failed.color = Color.FromRgb(255, 140, 140);
        view.CodeJoinButton = Button(card, "Join", new Vector2(-120, 140), new Vector2(200, 70), "JOIN", dialog.JoinRoom, ButtonGreen);
        Button(card, "Close", new Vector2(120, 140), new Vector2(200, 70), "CLOSE", () => window.SetActive(false));
        dialog.inputField = input.Node;
        dialog.confirmationText = tooShort.Node;
        dialog.failedText = failed.Node;
        dialog.joinButton = view.CodeJoinButton.Node;
    }

    private static void BuildEditProfile(Node root, MenuSceneView view, InitMenuScript menu)
    {
        var (window, card) = Window(root, "EditProfile", new Vector2(640, 900), "EDIT PROFILE");
        var editor = window.AddComponent<EditProfileController>();
        view.EditProfile = editor;
        var name = Input(card, "Name", new Vector2(0, -330), new Vector2(480, 70), "Display name", 24);
        editor.changeName = name.Node;
        var grid = card.CreateChild("Grid", new Vector2(0, 20));
        editor.gridView = grid;
        // One hidden sample of an avatar button, given to the editor with the grid it fills.
        // Change the look here, not in the editor.
        var template = card.CreateChild("AvatarTemplate", size: new Vector2(118, 118));
        GameScene.AddImage(template, ArtNames.Button, Color.white).round = true;
        template.AddComponent<Button>();
        var look = template.AddComponent<ProfilePictureController>();
        look.picture = Picture(template, "Picture", Vector2.Zero, new Vector2(100, 100), ArtNames.Avatar(0), round: true).Node;
        // The template itself is the frame. The picture is 100 wide inside 118, which leaves a rim
        // of 9 that the frame's colour can show through.
        look.frame = template;
        template.SetActive(false);
        editor.buttonTemplate = template;
        editor.columns = 4;
        // The step exceeds the template's 118 by 12, which is the gap. Four columns take 3 × 130 +
        // 118 = 508, well inside the 640 card; a fifth would make 638 and touch its edges.
        editor.spacing = 130f;
        view.SaveProfileButton = Button(card, "Save", new Vector2(-130, 380), new Vector2(220, 70), "SAVE", editor.Save, ButtonGreen);
        Button(card, "Close", new Vector2(130, 380), new Vector2(220, 70), "CLOSE", () => window.SetActive(false));
        // Copied from the menu at this moment, not looked up later, so BuildTopBar must already
        // have set both or the editor would keep null.
        editor.PlayerNameMain = menu.playerName;
        editor.PlayerAvatarMain = menu.playerAvatar;
    }

    private static void BuildSettings(Node root, MenuSceneView view)
    {
        var (window, card) = Window(root, "Settings", new Vector2(620, 720), "SETTINGS");
        var settings = window.AddComponent<SettingsWindowController>();
        view.Settings = settings;
        settings.Sounds = Switch(card, "Sounds", new Vector2(0, -220), 540, "Sounds");
        settings.Vibrations = Switch(card, "Vibrations", new Vector2(0, -140), 540, "Vibration");
        settings.Notifications = Switch(card, "Notifications", new Vector2(0, -60), 540, "Notifications");
        settings.FriendsRequests = Switch(card, "FriendsRequests", new Vector2(0, 20), 540, "Friend requests");
        settings.PrivateRoomRequests = Switch(card, "PrivateRoomRequests", new Vector2(0, 100), 540, "Private room requests");
        var clear = window.AddComponent<ClearPreferencesController>();
        // The preferences are cleared first and the notice follows, so its words are true when
        // read. The settings window stays open beneath it.
        view.ClearPreferencesButton = Button(card, "Clear", new Vector2(0, 200), new Vector2(400, 64), "CLEAR PREFERENCES", () =>
        {
            clear.clear();
            view.Menu.ShowNotice("Preferences cleared: every setting is on again.");
        }, ButtonRed, 22);
        Button(card, "Close", new Vector2(0, 290), new Vector2(240, 64), "CLOSE", () => window.SetActive(false));
    }

    private static void BuildNickname(Node root, MenuSceneView view, InitMenuScript menu)
    {
        var (window, card) = Window(root, "Nickname", new Vector2(600, 400), "NICKNAME");
        var input = Input(card, "Name", new Vector2(0, -50), new Vector2(460, 70), "New nickname", 24);
        view.NicknameInput = input;
        var tooShort = Text(card, "TooShort", new Vector2(0, 15), new Vector2(560, 30), "The nickname is too short.", 22);
        tooShort.color = Color.FromRgb(255, 140, 140);
        // Hidden until a save is refused. The menu gets this node along with the window and input
        // because changeUserName, which SAVE calls, belongs to the menu script and not to a
        // controller of this window.
        tooShort.Node.SetActive(false);
        view.NicknameSaveButton = Button(card, "Save", new Vector2(-120, 110), new Vector2(200, 70), "SAVE", menu.changeUserName, ButtonGreen);
        Button(card, "Cancel", new Vector2(120, 110), new Vector2(200, 70), "CANCEL", () => window.SetActive(false));
        menu.changeDialog = window;
        menu.inputNewName = input.Node;
        menu.tooShortText = tooShort.Node;
    }

    private static void BuildDialogs(Node root, MenuSceneView view, InitMenuScript menu)
    {
        var (dialog, card) = Window(root, "NotEnoughCoins", new Vector2(560, 320), "NOT ENOUGH COINS");
        var shortBy = Text(card, "Text", new Vector2(0, -10), new Vector2(500, 70), "Your balance does not cover this stake. Choose a lower one.", 26);
        // The text built above is only a starting value: its label goes to a component on the
        // window, which can reword it.
        dialog.AddComponent<NotEnoughCoinsText>().label = shortBy;
        view.NotEnoughOkButton = Button(card, "Ok", new Vector2(0, 100), new Vector2(200, 64), "OK", () => dialog.SetActive(false));
        menu.dialog = dialog;
        view.Dialog = dialog;

        // Made after the settings window because clearing the preferences raises a notice while
        // that window is open; built earlier, it would lie underneath. Its title is empty and its
        // text is filled in for each message, so one window serves them all.
        var (notice, noticeCard) = Window(root, "Notice", new Vector2(600, 300), "");
        var text = Text(noticeCard, "Text", new Vector2(0, -30), new Vector2(540, 120), "", 28);
        view.NoticeOkButton = Button(noticeCard, "Ok", new Vector2(0, 90), new Vector2(200, 64), "OK", () => notice.SetActive(false));
        menu.noticeWindow = notice;
        menu.noticeText = text.Node;
        view.Notice = notice;
        view.NoticeText = text;
    }
}
