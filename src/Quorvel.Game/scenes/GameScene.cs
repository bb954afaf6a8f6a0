/*
 * Builds the match screen as a tree of nodes under one root and wires the controllers to it. Build
 * makes the root, the board and the rules, then calls one Build method per area; these pass
 * results to each other through the fields of GameGUIController and GameSceneView, so their order
 * matters: seats need the rules' dice, and the chat needs the seat bubbles and the chat button.
 * The same order decides what is drawn over what, since later siblings lie on top. Seldom used
 * windows are left as delegates on their controllers, which build the nodes when run and store
 * them back. EnsurePersistentWindows makes separate roots for the windows shared between scenes.
 */
using System.Numerics;
using Quorvel.Game.Art;
using Quorvel.Game.Ludo;
using Quorvel.Game.Match;
using Quorvel.Game.Screens;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>
/// The match screen on a 720×1280 canvas: the board in the middle, the four seat panels at its
/// corners (seat 0, the local player, bottom left; then clockwise), each seat's dice beside its
/// panel, the prizes on top, the chat and tip controls below, and the windows over everything.
///
/// <code>
///   [menu]       [1st prize] [2nd prize]
///   [seat 1 panel][dice1]   [dice2][seat 2 panel]
///   +-----------------------------------------+
///   |                 board                   |
///   +-----------------------------------------+
///   [seat 0 panel][dice0]   [dice3][seat 3 panel]
///        [bubble]     [CHAT]      [TIP]
/// </code>
/// The windows a player seldom opens (the in-game menu and its leave question, the chat, the
/// player information, the tip, the connection-lost and reconnecting windows) are made when first
/// needed, in the place the layout gives them; until then the screen carries only their controllers.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// Serves both as the key under which the scene is registered and as the name of its root node.
    /// </summary>
    public const string Name = "GameScene";
    /// <summary>
    /// Width and Height size the root and the full-screen sheets, and half of each centres the
    /// roots. The positions in this class are plain numbers measured against 720 by 1280, so
    /// changing these two does not move the rest of the layout.
    /// </summary>
    public const float Width = 720f;
    public const float Height = 1280f;
    /// <summary>
    /// Length of the bubble's animation state. The bubble is hidden when that animation ends, so
    /// this is also how long a chat message stays in sight.
    /// </summary>
    public const float BubbleLength = 3f;

    /// <summary>
    /// These three tables are indexed by seat and must keep the same order: 0 bottom left, 1 top
    /// left, 2 top right, 3 bottom right. Coordinates run from the middle of the canvas with y
    /// growing downwards, so 420 is below the board and -420 above it.
    /// </summary>
    private static readonly Vector2[] PanelPositions = [new(-230, 420), new(-230, -420), new(230, -420), new(230, 420)];
    private static readonly Vector2[] DicePositions = [new(-50, 420), new(-50, -420), new(50, -420), new(50, 420)];
    /// <summary>
    /// Bubbles sit on the board side of their panels. For seat 0 the panel spans y 335 to 505 (420
    /// plus or minus 85) and the bubble 245 to 335 (290 plus or minus 45), so the two meet without
    /// overlapping.
    /// </summary>
    private static readonly Vector2[] BubblePositions = [new(-230, 290), new(-230, -290), new(230, -290), new(230, 290)];
    // The numbered nodes' names, made once: every match builds the screen.
    private static readonly string[] SeatNames = ["Player0", "Player1", "Player2", "Player3"];
    private static readonly string[] BubbleNames = ["ChatBubble0", "ChatBubble1", "ChatBubble2", "ChatBubble3"];
    private static readonly string[] ChanceNames = ["Chance0", "Chance1", "Chance2"];
    private static readonly string[] PrizeNames = ["Prize0", "Prize1"];
    private static readonly string[] RowNames = ["Row0", "Row1", "Row2", "Row3"];

    /// <summary>
    /// Registering builds nothing by itself; it hands over a delegate, and each run of that
    /// delegate makes a new tree with its own view and controllers.
    /// </summary>
    public static void Register(Engine engine) => engine.Scenes.Register(Name, e => Build(e));

    /// <summary>Builds the screen; the controllers start with the next frame.</summary>
    public static GameSceneView Build(Engine engine)
    {
        var root = engine.CreateRoot(Name);
        // Built hidden, shown at the end: every component wakes once its references are in place.
        root.SetActive(false);
        // With the root in the middle of the canvas, child positions run from -360 to 360 across
        // and -640 to 640 down. The menu button at y -585, for instance, has its centre 55 below
        // the top edge.
        root.Position = new Vector2(Width / 2, Height / 2);
        root.Size = new Vector2(Width, Height);
        // The picture is decoration, so it is taken out of pointer hits; the same is done below
        // for other images that must not catch a press meant for something else.
        AddImage(root, ArtNames.GameBackground, Color.FromRgb(32, 44, 84)).raycastTarget = false;

        // The view collects the parts of the screen as they are made. Controller, Board and Rules
        // have to be set on it before the builders below run, because those read them back from
        // the view.
        var view = root.AddComponent<GameSceneView>();
        var gui = root.CreateChild("GameGUI");
        var controller = gui.AddComponent<GameGUIController>();
        view.Controller = controller;

        // Made straight after the background, so the seat panels, bars and windows added to the
        // root later are drawn over the board.
        var boardHolder = root.CreateChild("BoardHolder", new Vector2(0, 0));
        var board = LudoBoard.Build(boardHolder);
        view.Board = board;
        // The board rules and the seats' dice; the dice are placed beside their seat panels.
        var rules = LudoGameController.Create(root, board, gui);
        view.Rules = rules;
        view.GameSpecific = rules.Node;
        // Needs the four dice that Create has made; BuildSeat later gives these same nodes a
        // background and hands them to the controller and the view.
        for (var s = 0; s < 4; s++) rules.dice[s].Position = DicePositions[s];
        controller.ludoBoard = board.Root;
        // Copies each seat's pawns into three rows that run in parallel: index j in the pawns, the
        // tops and the multiples means the same pawn. The rows take their length from the board,
        // and the board must already have set pawnTop and pawnTopMultiple, since the null marks
        // check nothing at run time.
        for (var s = 0; s < 4; s++)
        {
            var seat = board.Pawns[s];
            var pawns = new Node[seat.Length];
            var tops = new Node[seat.Length];
            var multiples = new Node[seat.Length];
            for (var j = 0; j < seat.Length; j++)
            {
                pawns[j] = seat[j].Node;
                tops[j] = seat[j].pawnTop!;
                multiples[j] = seat[j].pawnTopMultiple!;
            }
            controller.PlayersPawns[s] = new GameGUIController.ObjectRow { objectsArray = pawns };
            controller.playersPawnsColors[s] = new GameGUIController.ObjectRow { objectsArray = tops };
            controller.playersPawnsMultiple[s] = new GameGUIController.ObjectRow { objectsArray = multiples };
        }
        controller.PawnSprites = ArtNames.Pawns.ToArray();

        // Runs after the rules are stored in the view, because each seat takes its dice from
        // there, and before BuildChat, which takes seat 0's bubble from the controller.
        for (var s = 0; s < 4; s++) BuildSeat(root, controller, view, s);
        BuildPrizes(root, controller);
        BuildMenuButton(root, view);
        BuildBottomBar(root, controller, view);
        // Must follow BuildBottomBar and the seats: it copies the chat button and the bubble
        // references out of the controller at once, so an earlier call would copy fields not yet
        // filled here.
        BuildChat(root, controller, view);
        // The finish window covers everything of the match, the menu button and the menu included.
        BuildMenu(root, view);
        BuildFinishWindow(root, controller, view);
        BuildPlayerInfo(root, controller);
        // Comes after the other windows so that the notice, its blocker and the padlock tip are
        // drawn over them.
        BuildNotices(root, controller, view, board);

        controller.WinSound = AddSound(gui, SoundNames.Win);
        controller.myTurnSource = AddSound(gui, SoundNames.MyTurn);
        controller.oppoTurnSource = AddSound(gui, SoundNames.OpponentTurn);

        // The keyboard gets the whole view, so it can reach controls that are made later, such as
        // the menu's buttons, once their fields are filled.
        view.Keyboard = root.AddComponent<MatchKeyboard>();
        view.Keyboard.view = view;
        view.Keyboard.focusMarker = MakeFocusMarker(root);

        // Done while the root is still hidden, so the shared windows are there before this
        // screen's components wake.
        EnsurePersistentWindows(engine);
        root.SetActive(true);
        return view;
    }

    // ---- seats ----

    private static void BuildSeat(Node root, GameGUIController controller, GameSceneView view, int s)
    {
        // Makes everything one seat owns and files it under index s in the controller's arrays.
        // The panel, its parts and the bubble are new nodes, while the dice comes from the rules.
        // Parts that depend on the course of the match, such as the timer, crown, place badge,
        // lock and bubble, start hidden.
        var panelNode = root.CreateChild(SeatNames[s], PanelPositions[s], new Vector2(240, 170));
        var panel = panelNode.AddComponent<PlayerAvatarController>();
        controller.Players[s] = panelNode;

        // The panel's normal content hangs under this one node, and BuildLeftRoom uses its sibling
        // index to lay the LEFT cover directly over it.
        var main = panelNode.CreateChild("Main", size: new Vector2(240, 170));
        AddImage(main, ArtNames.Panel, Color.FromRgb(20, 28, 60).WithAlpha(0.85f)).raycastTarget = false;
        panel.MainObject = main;

        // Made before the avatar and on the same centre, so it lies behind it. The ring is 118
        // wide and the avatar 96, which leaves a border of 11 all round in which the radial fill
        // can be seen.
        var timerNode = main.CreateChild("Timer", new Vector2(0, -20), new Vector2(118, 118));
        var ring = AddImage(timerNode, ArtNames.ClockRing, Color.FromRgb(120, 230, 120));
        ring.fillMethod = FillMethod.Radial360;
        ring.raycastTarget = false;
        var clock = timerNode.AddComponent<UpdatePlayerTimer>();
        clock.GUIController = controller.Node;
        clock.myTimer = true;
        var tick = timerNode.AddComponent<AudioSource>();
        tick.clip = SoundNames.ClockTick;
        tick.loop = true;
        tick.volume = 0.3f;
        var warning = timerNode.AddComponent<AudioSource>();
        warning.clip = SoundNames.ClockWarning;
        // The order counts, as the array carries no names: index 0 is the quiet looping tick and
        // index 1 the warning, which is not set to loop here.
        clock.audioSources = [tick, warning];
        clock.timerObject = timerNode;
        // Hidden after its components are set up. The controller and the panel both keep this same
        // node, so a change of its active state by either is seen by the other.
        timerNode.SetActive(false);
        controller.PlayersTimers[s] = timerNode;
        panel.Timer = timerNode;

        var avatar = main.CreateChild("Avatar", new Vector2(0, -20), new Vector2(96, 96));
        var avatarImage = AddImage(avatar, ArtNames.Avatar(0), Color.white);
        avatarImage.round = true;
        avatar.AddComponent<Button>();
        panel.Avatar = avatar;
        controller.PlayersAvatarsButton[s] = avatar;

        var name = main.CreateChild("Name", new Vector2(0, 55), new Vector2(220, 30));
        AddLabel(name, "", 24);
        panel.Name = name;

        var markers = new Image[3];
        for (var m = 0; m < 3; m++)
        {
            // The markers stack downwards along the left edge: m = 0, 1, 2 gives y -60, -34 and
            // -8, and at 20 high they stand 6 apart.
            var marker = main.CreateChild(ChanceNames[m], new Vector2(-95, -60 + m * 26), new Vector2(20, 20));
            markers[m] = AddImage(marker, ArtNames.MissedTurn, Color.white);
            markers[m].round = true;
            markers[m].raycastTarget = false;
        }
        panel.chance = markers;
        panel.red = ArtNames.MissedTurnSpent;

        var crown = main.CreateChild("Crown", new Vector2(0, -82), new Vector2(56, 40));
        AddImage(crown, ArtNames.Crown, Color.white).raycastTarget = false;
        crown.SetActive(false);
        panel.Crown = crown;

        var position = main.CreateChild("Position", new Vector2(90, -60), new Vector2(44, 44));
        AddImage(position, ArtNames.PlaceBadge(1), Color.white).raycastTarget = false;
        position.SetActive(false);
        panel.Position = position;
        // Places count from 1 and the array from 0, so place p is found at index p - 1: the badge
        // for third place is at index 2.
        panel.PositionSprites = [ArtNames.PlaceBadge(1), ArtNames.PlaceBadge(2), ArtNames.PlaceBadge(3), ArtNames.PlaceBadge(4)];

        var homeLock = main.CreateChild("HomeLock", new Vector2(90, 0), new Vector2(34, 34));
        AddImage(homeLock, ArtNames.HomeLock, Color.white).raycastTarget = false;
        homeLock.SetActive(false);
        controller.HomeLockObjects[s] = homeLock;

        // Only the way to build the cover is stored. BuildLeftRoom receives the panel as its
        // argument, so one static method serves all four seats.
        panel.buildLeftRoom = BuildLeftRoom;
        panel.PlayerLeftRoomAudio = AddSound(panelNode, SoundNames.Leave);

        // The dice belongs to the rules and is not a child of the panel, so hiding the panel's
        // main part leaves it as it is.
        var dice = view.Rules.dice[s];
        // Drawn first of the dice's children, so behind the faces.
        var diceBackground = dice.CreateChild("Background", size: new Vector2(74, 74));
        diceBackground.SetAsFirstSibling();
        AddImage(diceBackground, ArtNames.WhitePixel, BoardLayout.SeatColors[s]).raycastTarget = false;
        controller.diceBackgrounds[s] = diceBackground;
        controller.PlayersDices[s] = dice;
        view.Dice[s] = dice;

        var bubble = root.CreateChild(BubbleNames[s], BubblePositions[s], new Vector2(220, 90));
        AddImage(bubble, ArtNames.ChatBubble, Color.white).raycastTarget = false;
        var bubbleAnimator = bubble.AddComponent<Animator>();
        bubbleAnimator.AddState(ChatWindowController.BubbleState, BubbleLength);
        // The bubble hides itself when its animation ends, whichever state that was, so a further
        // state added to this animator would hide it too. The lambda holds this call's own bubble,
        // so each seat closes its own.
        bubbleAnimator.AnimationEnded += _ => bubble.SetActive(false);
        var bubbleText = bubble.CreateChild("Text", size: new Vector2(200, 60));
        AddLabel(bubbleText, "", 24).color = Color.black;
        var bubbleImage = bubble.CreateChild("Image", size: new Vector2(64, 64));
        AddImage(bubbleImage, ArtNames.Emoji(0), Color.white).raycastTarget = false;
        // The text and the picture share the bubble's middle. The picture starts hidden so that
        // the two do not lie over each other.
        bubbleImage.SetActive(false);
        bubble.SetActive(false);
        controller.PlayersChatBubbles[s] = bubble;
        controller.PlayersChatBubblesText[s] = bubbleText;
        controller.PlayersChatBubblesImage[s] = bubbleImage;
    }

    // Made when a player leaves (or it is asked for): in most matches nobody does.
    private static void BuildLeftRoom(PlayerAvatarController panel)
    {
        // Over the panel's main part, under nothing else of the panel.
        var left = panel.Node.CreateChild("LeftRoom", size: new Vector2(240, 170));
        // Hidden from the start, so building the cover does not show it; the caller finds it in
        // leftRoomObject. MainObject must be set by then, because the place among the siblings is
        // counted from it.
        left.SetActive(false);
        left.SetSiblingIndex(panel.MainObject!.SiblingIndex + 1);
        AddImage(left, ArtNames.LeftRoom, Color.black.WithAlpha(0.6f)).raycastTarget = false;
        AddLabel(left.CreateChild("Text", size: new Vector2(220, 40)), "LEFT", 30);
        panel.leftRoomObject = left;
    }

    // ---- prizes, bottom bar, chat ----

    private static void BuildPrizes(Node root, GameGUIController controller)
    {
        // The two badges stand side by side about the middle: centres -90 and 90 with a width of
        // 170 give -175 to -5 and 5 to 175, a gap of 10. The controller receives the amount nodes,
        // not the labels on them.
        var first = root.CreateChild("FirstPrize", new Vector2(-90, -585), new Vector2(170, 70));
        AddImage(first, ArtNames.PrizeBadge, Color.FromRgb(255, 200, 40)).raycastTarget = false;
        AddLabel(first.CreateChild("Title", new Vector2(0, -18), new Vector2(160, 24)), "1st", 20);
        var firstText = first.CreateChild("Amount", new Vector2(0, 12), new Vector2(160, 34));
        AddLabel(firstText, "0", 30).bold = true;
        var second = root.CreateChild("SecondPrize", new Vector2(90, -585), new Vector2(170, 70));
        AddImage(second, ArtNames.PrizeBadge, Color.FromRgb(200, 200, 210)).raycastTarget = false;
        AddLabel(second.CreateChild("Title", new Vector2(0, -18), new Vector2(160, 24)), "2nd", 20);
        var secondText = second.CreateChild("Amount", new Vector2(0, 12), new Vector2(160, 34));
        AddLabel(secondText, "0", 30).bold = true;
        controller.firstPrizeObject = first;
        controller.SecondPrizeObject = second;
        controller.firstPrizeText = firstText;
        controller.secondPrizeText = secondText;
    }

    /// <summary>
    /// Fills ChatButton and TIPButtonObject on the controller. BuildChat reads the first soon
    /// after, and BuildTip reads the second when it runs.
    /// </summary>
    private static void BuildBottomBar(Node root, GameGUIController controller, GameSceneView view)
    {
        var chat = MakeButton(root, "ChatButton", new Vector2(0, 590), new Vector2(160, 64), "CHAT", controller.ShowHideChatWindow);
        controller.ChatButton = chat.Node;
        view.ChatButton = chat;

        var tipButton = MakeButton(root, "TIPButton", new Vector2(230, 590), new Vector2(140, 64), "TIP", controller.TIPButton);
        // The button itself is made now, though hidden, because BuildTip later takes its place
        // among the siblings from it.
        tipButton.Node.SetActive(false);
        controller.TIPButtonObject = tipButton.Node;
        view.TipButton = tipButton;

        // The lambda keeps the root and the view, which the controller would otherwise have to
        // know in order to build the tip.
        controller.buildTip = c => BuildTip(root, c, view);

        // A node without size or picture that carries the sharer. The controller is given the
        // node, so it has to look up the component on it.
        var share = root.CreateChild("ScreenShot");
        share.AddComponent<Quorvel.Game.Notify.ScreenshotSharer>();
        controller.ScreenShotController = share;
    }

    // Made when first asked for (the tip button's first press): most matches never show it.
    private static void BuildTip(Node root, GameGUIController controller, GameSceneView view)
    {
        // Spans y 405 to 555 and so ends 3 above the tip button, whose top edge is at 558. It also
        // reaches over the lower part of the bottom seat panels and is drawn on top of them.
        var tip = root.CreateChild("TIP", new Vector2(0, 480), new Vector2(620, 150));
        tip.SetActive(false);
        // Where the screen has it: right over the tip button, under the windows.
        tip.SetSiblingIndex(controller.TIPButtonObject!.SiblingIndex + 1);
        AddImage(tip, ArtNames.Panel, Color.black.WithAlpha(0.8f)).raycastTarget = false;
        AddLabel(tip.CreateChild("Text", new Vector2(0, -35), new Vector2(600, 60)), "You are done. The others play on.", 24);
        // The game screen's own leave control: a placed player sees the results window first.
        view.TipResultsButton = MakeButton(tip, "Results", new Vector2(0, 30), new Vector2(260, 60), "SEE RESULTS", () => controller.LeaveGame(false));
        // Stored last, when the text and the results button are in place, so the controller gets a
        // finished but still hidden tip.
        controller.TIPObject = tip;
    }

    /// <summary>
    /// Makes the chat's controller without its window. The controller's node stays in the tree from
    /// the start and marks the layer at which BuildChatWindow later inserts the window.
    /// </summary>
    private static void BuildChat(Node root, GameGUIController controller, GameSceneView view)
    {
        var chat = root.CreateChild("Chat").AddComponent<ChatWindowController>();
        view.Chat = chat;
        chat.ChatButton = controller.ChatButton;
        // Twelve emoji in each of six packs come to 72 in all; the two numbers have to agree with
        // the emoji pictures there are.
        chat.emojiPerPack = 12;
        chat.packsCount = 6;
        // Only the local player's bubble is ever shown.
        chat.myChatBubble = controller.PlayersChatBubbles[0];
        chat.myChatBubbleText = controller.PlayersChatBubblesText[0];
        chat.myChatBubbleImage = controller.PlayersChatBubblesImage[0];
        controller.ChatController = chat;
        chat.buildWindow = c => BuildChatWindow(root, controller, c);
    }

    // Made when first needed (the chat button's first press): most matches never open the chat.
    private static void BuildChatWindow(Node root, GameGUIController controller, ChatWindowController chat)
    {
        // Over the board, between the seat panels above and below it; right under the chat's own
        // node, where the screen has it (the menu and the finish window lie over it).
        var window = root.CreateChild("ChatWindow", new Vector2(0, 0), new Vector2(700, 660));
        // A new child starts as the last sibling, over everything. It is hidden first and then
        // moved down to the chat node's index, so the menu and the finish window stay above it.
        window.SetActive(false);
        window.SetSiblingIndex(chat.Node.SiblingIndex);
        AddImage(window, ArtNames.Panel, Color.FromRgb(16, 20, 44).WithAlpha(0.95f));

        var grid = window.CreateChild("Grid", new Vector2(0, -310));
        // The two templates are hidden patterns for the message and emoji buttons. They have no
        // listener and no message text yet; what they need beyond their looks must come from the
        // chat controller.
        var template = window.CreateChild("MessageTemplate", size: new Vector2(210, 48));
        AddImage(template, ArtNames.Button, Color.FromRgb(60, 90, 170));
        template.AddComponent<Button>();
        AddLabel(template.CreateChild("Text", size: new Vector2(200, 40)), "", 20);
        template.SetActive(false);

        var emojiView = window.CreateChild("Emoji", new Vector2(0, 50));
        var emojiTemplate = window.CreateChild("EmojiTemplate", size: new Vector2(46, 46));
        AddImage(emojiTemplate, ArtNames.Emoji(0), Color.white);
        emojiTemplate.AddComponent<Button>();
        emojiTemplate.SetActive(false);

        chat.gridView = grid;
        chat.buttonTemplate = template;
        chat.horizontalEmojiView = emojiView;
        chat.emojiButtonTemplate = emojiTemplate;
        // The window and its parts are handed over together after all of them exist, so the
        // controller never sees half a window from this method.
        chat.chatWindow = window;
        // ShowHideChatWindow is a toggle. Without the check, a close request arriving while the
        // window is already hidden would open it again.
        ModalPopup.Attach(window, () =>
        {
            if (window.ActiveSelf) controller.ShowHideChatWindow();
        });
    }

    // ---- windows ----

    private static void BuildFinishWindow(Node root, GameGUIController controller, GameSceneView view)
    {
        // The controller sits on the holder, which stays active, and only the child window is
        // hidden. Hiding the holder instead would put the controller to sleep along with it.
        var holder = root.CreateChild("GameFinishWindow");
        var finish = holder.AddComponent<GameFinishWindowController>();
        var window = holder.CreateChild("Window", size: new Vector2(Width, Height));
        AddImage(window, ArtNames.WhitePixel, Color.black.WithAlpha(0.75f));
        var card = window.CreateChild("Card", new Vector2(0, -20), new Vector2(620, 820));
        AddImage(card, ArtNames.Panel, Color.FromRgb(28, 36, 78));
        finish.title = AddLabel(card.CreateChild("Title", new Vector2(0, -360), new Vector2(600, 60)), GameFinishWindowController.OverTitle, 44);
        finish.title.bold = true;

        // Two prizes but four rows: the prize arrays have length 2 and the row arrays length 4, so
        // a place from the rows cannot index the prizes without a check.
        var prizes = new Node[2];
        var prizeTexts = new Node[2];
        for (var i = 0; i < 2; i++)
        {
            // i = 0 and 1 give x -130 and 130; with a width of 220 that leaves 40 between the
            // badges.
            var badge = card.CreateChild(PrizeNames[i], new Vector2(-130 + 260 * i, -270), new Vector2(220, 70));
            AddImage(badge, ArtNames.PrizeBadge, i == 0 ? Color.FromRgb(255, 200, 40) : Color.FromRgb(200, 200, 210));
            AddLabel(badge.CreateChild("Title", new Vector2(0, -18), new Vector2(200, 24)), i == 0 ? "1st prize" : "2nd prize", 20);
            prizeTexts[i] = badge.CreateChild("Amount", new Vector2(0, 12), new Vector2(200, 34));
            AddLabel(prizeTexts[i], "0", 30).bold = true;
            prizes[i] = badge;
        }

        // Parallel arrays: index r in each of them belongs to the same row, and row r shows the
        // badge of place r + 1.
        var rows = new Node[4];
        var pictures = new Node[4];
        var names = new Node[4];
        var backgrounds = new Node[4];
        var places = new Node[4];
        for (var r = 0; r < 4; r++)
        {
            // Rows lie 120 apart at y -150, -30, 90 and 210. Each is 104 high, which leaves 16
            // between them, and the last ends at 262, clear of the buttons that begin at 315.
            var row = card.CreateChild(RowNames[r], new Vector2(0, -150 + r * 120), new Vector2(560, 104));
            var bg = row.CreateChild("Background", size: new Vector2(560, 104));
            AddImage(bg, ArtNames.WhitePixel, Color.FromRgb(255, 200, 40).WithAlpha(0.35f)).raycastTarget = false;
            // The gold strip is the row's first child, so it lies behind the badge, picture and
            // name. It starts hidden in all four rows.
            bg.SetActive(false);
            var place = row.CreateChild("Place", new Vector2(-230, 0), new Vector2(60, 60));
            AddImage(place, ArtNames.PlaceBadge(r + 1), Color.white).raycastTarget = false;
            var picture = row.CreateChild("Avatar", new Vector2(-140, 0), new Vector2(84, 84));
            AddImage(picture, ArtNames.Avatar(0), Color.white).round = true;
            var name = row.CreateChild("Name", new Vector2(80, 0), new Vector2(320, 40));
            AddLabel(name, "", 30).alignment = TextAlign.Left;
            rows[r] = row;
            pictures[r] = picture;
            names[r] = name;
            backgrounds[r] = bg;
            places[r] = place;
        }

        // Set before ModalPopup.Attach below, which is passed this button. The button and the
        // popup's close action both call LeaveGame(true), so the two ways out do the same.
        view.FinishLeaveButton = MakeButton(card, "Leave", new Vector2(-140, 350), new Vector2(220, 70), "LEAVE", () => controller.LeaveGame(true));
        view.ShareButton = MakeButton(card, "Share", new Vector2(140, 350), new Vector2(220, 70), "SHARE", controller.ShareScreenShot);

        finish.Window = window;
        finish.AvatarsMain = rows;
        finish.AvatarsImage = pictures;
        finish.Names = names;
        finish.Backgrounds = backgrounds;
        finish.PrizeMainObjects = prizes;
        finish.prizeText = prizeTexts;
        finish.placeIndicators = places;
        window.SetActive(false);
        // The window is itself a dark sheet over the whole screen; closing it is leaving.
        ModalPopup.Attach(window, () => controller.LeaveGame(true), view.FinishLeaveButton, dims: false);
        controller.GameFinishWindow = holder;
        view.FinishWindow = finish;
    }

    // Built before the chat, so that an open chat dims it like the rest of the screen.
    private static void BuildMenuButton(Node root, GameSceneView view) =>
        view.MenuOpenButton = MakeButton(root, "MenuButton", new Vector2(-300, -585), new Vector2(90, 64), "MENU", () => view.Menu?.showMenu());

    /// <summary>
    /// Puts the menu's controller in the tree at the right depth and leaves its windows to
    /// BuildMenuWindows. The menu button, made earlier, reads view.Menu when pressed, so it finds
    /// the menu although that is set only here.
    /// </summary>
    private static void BuildMenu(Node root, GameSceneView view)
    {
        var holder = root.CreateChild("InGameMenu");
        var menu = holder.AddComponent<PlayFabAddFriend>();
        menu.gui = view.Controller;
        view.Menu = menu;
        menu.buildWindows = m => BuildMenuWindows(m, view);
    }

    // Made when first needed (the menu's first opening): most matches never open it.
    private static void BuildMenuWindows(PlayFabAddFriend menu, GameSceneView view)
    {
        // Both windows become children of the menu's holder, so they take its depth, under the
        // finish window, without any change of sibling order.
        var holder = menu.Node;
        // Over the middle of the board: the seat panels, the prizes and the dice stay in sight.
        var panel = holder.CreateChild("MenuPanel", new Vector2(0, 0), new Vector2(460, 360));
        panel.SetActive(false);
        AddImage(panel, ArtNames.Panel, Color.FromRgb(16, 20, 44).WithAlpha(0.97f));
        // The show and hide states are added before the panel is stored in menuObject, so the menu
        // gets an animator that already knows both.
        var animator = panel.AddComponent<Animator>();
        animator.AddState(PlayFabAddFriend.ShowState, 0.25f);
        animator.AddState(PlayFabAddFriend.HideState, 0.25f);
        AddLabel(panel.CreateChild("Title", new Vector2(0, -130), new Vector2(420, 50)), "MENU", 36).bold = true;
        view.MenuResumeButton = MakeButton(panel, "Resume", new Vector2(0, -30), new Vector2(320, 70), "RESUME", menu.hideMenu);
        view.MenuLeaveButton = MakeButton(panel, "Leave", new Vector2(0, 70), new Vector2(320, 70), "LEAVE GAME", menu.RequestLeave);
        menu.menuObject = panel;
        ModalPopup.Attach(panel, menu.hideMenu, view.MenuResumeButton);

        // Asked over the menu before a match for coins is left.
        var confirm = holder.CreateChild("LeaveConfirm", new Vector2(0, 0), new Vector2(520, 330));
        confirm.SetActive(false);
        AddImage(confirm, ArtNames.Panel, Color.FromRgb(16, 20, 44).WithAlpha(0.98f));
        AddLabel(confirm.CreateChild("Title", new Vector2(0, -110), new Vector2(480, 50)), PlayFabAddFriend.LeaveConfirmTitle, 34).bold = true;
        // Starts empty and is kept in leaveConfirmText, because the wording has to be filled in by
        // the menu's controller before the question is shown.
        menu.leaveConfirmText = AddLabel(confirm.CreateChild("Text", new Vector2(0, -30), new Vector2(460, 80)), "", 24);
        view.LeaveStayButton = MakeButton(confirm, "Stay", new Vector2(-120, 90), new Vector2(200, 70), "STAY", menu.CancelLeave);
        view.LeaveConfirmButton = MakeButton(confirm, "Leave", new Vector2(120, 90), new Vector2(200, 70), "LEAVE", menu.LeaveGame);
        menu.leaveConfirm = confirm;
        // Closing the question in any way the popup offers runs CancelLeave, just as STAY does, so
        // dismissing it never counts as agreeing to leave.
        ModalPopup.Attach(confirm, menu.CancelLeave, view.LeaveConfirmButton);
    }

    private static void BuildPlayerInfo(Node root, GameGUIController controller)
    {
        // Added to the root after the finish window and before the notices, which sets its depth
        // between them. The controller keeps the node of the result.
        var info = PlayerInfoLayout.Build(root, editProfile: null, ownBackdrop: false);
        controller.PlayerInfoWindow = info.Node;
    }

    // The short messages over everything, the capture flashes and the padlock's tooltip.
    private static void BuildNotices(Node root, GameGUIController controller, GameSceneView view, LudoBoard board)
    {
        // Created just before the banner, so the sheet covers the screen while the message stays
        // readable above it. The two are separate nodes, so a notice can be shown with or without
        // the sheet.
        var blocker = root.CreateChild("NoticeBlocker", size: new Vector2(Width, Height));
        AddImage(blocker, ArtNames.WhitePixel, Color.black.WithAlpha(ModalPopup.BackdropAlpha));
        blocker.SetActive(false);
        var banner = root.CreateChild("Notice", new Vector2(0, -150), new Vector2(660, 120));
        AddImage(banner, ArtNames.Panel, Color.FromRgb(12, 16, 36).WithAlpha(0.94f)).raycastTarget = false;
        AddLabel(banner.CreateChild("Text", size: new Vector2(620, 100)), "", 28).bold = true;
        banner.SetActive(false);
        var notice = root.AddComponent<MatchNotice>();
        notice.banner = banner;
        notice.blocker = blocker;
        controller.notice = notice;
        view.Notice = notice;

        var tip = root.CreateChild("HomeLockTip", size: new Vector2(340, 84));
        AddImage(tip, ArtNames.Panel, Color.FromRgb(12, 16, 36).WithAlpha(0.94f)).raycastTarget = false;
        AddLabel(tip.CreateChild("Text", size: new Vector2(320, 76)), "Capture an opponent's pawn to unlock your home column.", 20);
        tip.SetActive(false);

        // Wired last, as it needs the view, the notice and the tip made above. The layer comes
        // from the board, so what is put on it lies at the pawns' depth and not over the windows.
        var effects = root.AddComponent<MatchEffects>();
        effects.view = view;
        effects.notice = notice;
        effects.effectsLayer = board.PawnsLayer;
        effects.homeLockTip = tip;
        view.Effects = effects;
    }

    /// <summary>The windows kept across scenes are made once, by the first screen that needs them.</summary>
    internal static void EnsurePersistentWindows(Engine engine)
    {
        // Without a game manager the first two windows are skipped, while the dialog is still
        // made. Each test is true for a missing window as well as for a destroyed one, so a window
        // lost with its scene is made anew and a living one is left alone.
        var gm = GameManager.Instance;
        if (gm is not null && gm.connectionLost is not { IsDestroyed: false })
        {
            var root = engine.CreateRoot("ConnectionLost");
            // Hidden while the component is added, so that it wakes with buildCanvas already set;
            // the reconnecting window follows the same steps. The dialog has no delegate to wait
            // for and is made active.
            root.SetActive(false);
            root.Position = new Vector2(Width / 2, Height / 2);
            var lost = root.AddComponent<ConnectionLostController>();
            lost.buildCanvas = BuildConnectionLostCanvas;
            root.SetActive(true);
        }
        if (gm is not null && gm.reconnectingWindow is not { IsDestroyed: false })
        {
            var root = engine.CreateRoot("Reconnecting");
            root.SetActive(false);
            root.Position = new Vector2(Width / 2, Height / 2);
            var reconnect = root.AddComponent<ReconnectWindowController>();
            reconnect.buildWindow = BuildReconnectWindow;
            root.SetActive(true);
        }
        if (DialogGUIController.instance is not { IsDestroyed: false })
        {
            var root = engine.CreateRoot("Dialog");
            root.AddComponent<DialogGUIController>();
        }
    }

    // Made when the window is first shown (or asked for): it is made on every start and seldom shown.
    private static void BuildConnectionLostCanvas(ConnectionLostController lost)
    {
        // Has a size of its own, because the root made for this window is given a position but no
        // size. It starts hidden, and whoever asked for it has to show it.
        var canvas = lost.Node.CreateChild("Canvas", size: new Vector2(Width, Height));
        canvas.SetActive(false);
        AddImage(canvas, ArtNames.WhitePixel, Color.black.WithAlpha(0.8f));
        // A card of its own, so the words stand clear of whatever the screen behind shows.
        AddImage(canvas.CreateChild("Card", new Vector2(0, -20), new Vector2(640, 440)), ArtNames.Panel, Color.FromRgb(16, 20, 44).WithAlpha(0.97f));
        AddLabel(canvas.CreateChild("Text", new Vector2(0, -150), new Vector2(600, 60)), "Connection lost", 40);
        // RECONNECT ends the program: say so, or a player pressing it at the sign-in sees the game vanish.
        AddLabel(canvas.CreateChild("Detail", new Vector2(0, -60), new Vector2(600, 100)), ConnectionLostController.DetailText, 24);
        MakeButton(canvas, "Reconnect", new Vector2(0, 40), new Vector2(300, 70), "RECONNECT", lost.Reconnect);
        // Hides the canvas without destroying it, so the same one can be shown again the next
        // time.
        MakeButton(canvas, "Close", new Vector2(0, 130), new Vector2(300, 70), "CLOSE", () => canvas.SetActive(false));
        lost.canvas = canvas;
    }

    /// <summary>
    /// Makes a plain message without buttons: nothing on it lets the player close it, so hiding it
    /// is left to the controller that receives it.
    /// </summary>
    private static void BuildReconnectWindow(ReconnectWindowController reconnect)
    {
        var window = reconnect.Node.CreateChild("Window", size: new Vector2(500, 160));
        window.SetActive(false);
        AddImage(window, ArtNames.Panel, Color.black.WithAlpha(0.8f));
        AddLabel(window.CreateChild("Text", size: new Vector2(480, 50)), "Reconnecting...", 32);
        reconnect.window = window;
    }

    private static Node MakeFocusMarker(Node root)
    {
        // Twice a pawn's size, so the ring stands clear around the pawn it marks. As the last
        // child made on the root it is drawn on top, which is why it must let presses through to
        // what lies under it.
        var marker = root.CreateChild("KeyFocus", size: new Vector2(LudoBoard.PawnSize * 2f, LudoBoard.PawnSize * 2f));
        var image = AddImage(marker, ArtNames.FocusRingRound, Color.white);
        image.raycastTarget = false;
        marker.SetActive(false);
        return marker;
    }

    // ---- small builders ----

    internal static Image AddImage(Node node, string sprite, Color color)
    {
        // Returns the new image so that callers can set what differs, such as raycastTarget, round
        // or fillMethod, in the same statement.
        var image = node.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        return image;
    }

    /// <summary>
    /// Leaves colour, weight and alignment at the label's defaults; callers change them on the
    /// returned label.
    /// </summary>
    internal static Label AddLabel(Node node, string text, float size)
    {
        var label = node.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        return label;
    }

    /// <summary>
    /// Sets the clip alone. The seat clock's tick needs a loop and a lower volume as well, so
    /// BuildSeat sets up that source by hand.
    /// </summary>
    internal static AudioSource AddSound(Node node, string clip)
    {
        var source = node.AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    /// <summary>
    /// The text sits on a child as large as the button, since the node itself carries the picture.
    /// The result is the Button; callers that need to hide or place it go through its Node. The
    /// listener is added here once, so adding another later would run both on a press.
    /// </summary>
    internal static Button MakeButton(Node parent, string name, Vector2 position, Vector2 size, string text, Action onClick)
    {
        var node = parent.CreateChild(name, position, size);
        AddImage(node, ArtNames.Button, Color.FromRgb(60, 90, 170));
        var button = node.AddComponent<Button>();
        button.AddListener(onClick);
        AddLabel(node.CreateChild("Text", size: size), text, 26).bold = true;
        return button;
    }
}
