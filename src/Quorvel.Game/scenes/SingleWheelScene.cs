/*
 * Builds the wheel screen in code and returns a view holding its controls. Build creates a hidden
 * root, adds the SingleWheelController and the view, then passes both through helpers that create
 * the wheel, top bar, bet buttons, chips and totals and store the results in them. One number
 * count runs through the wheel picture, the prize list and the bet buttons, so these must agree.
 * Keyboard and focus ring come last, and the root is activated once the references are set.
 */
using System.Globalization;
using System.Numerics;
using Quorvel.Game.Art;
using Quorvel.Game.Wheel;
using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>
/// The wheel screen on a 1280×720 canvas: the wheel on the left with its pointer above it and
/// the status line below, the number buttons, chips, totals and controls on the right.
///
/// <code>
///   [EXIT]                                   BALANCE 1000      00:00:45
///        ▼              [0] [1] [2] [3] [4]
///     (  wheel  )       [5] [6] [7] [8] [9]
///                       (2)(5)(10)(50)(100)(500)(1K)(2K)
///                       TOTAL BET 0          WINNING 0
///   Place your bets...          [UNDO]  [CLEAR]
/// </code>
/// </summary>
public static class SingleWheelScene
{
    public const string Name = "SingleWheel";
    public const float Width = 1280f;
    public const float Height = 720f;
    /// <summary>The numbers on the wheel unless the host sets another count (it must match the service's Wheel:NumberCount).</summary>
    public const int DefaultNumberCount = 10;
    /// <summary>
    /// These sizes feed the position formulas below as well as the nodes themselves, so changing
    /// one moves its neighbours too.
    /// </summary>
    public const float WheelSize = 500f;
    public const float BetButtonSize = 104f;
    public const float ChipSize = 64f;
    public const int BetColumns = 5;

    public static readonly Vector2 WheelCentre = new(330, 395);
    /// <summary>
    /// The bet and chip rows read only X from this point; their heights are set in their own
    /// formulas.
    /// </summary>
    public static readonly Vector2 PanelCentre = new(940, 0);

    private static readonly Color Gold = Color.FromRgb(240, 196, 64);
    private static readonly Color ButtonBlue = Color.FromRgb(60, 90, 170);

    /// <summary>
    /// Registers a builder, not a built screen: the count is captured now and used when the engine
    /// runs the callback.
    /// </summary>
    public static void Register(Engine engine, int numberCount = DefaultNumberCount) =>
        engine.Scenes.Register(Name, e => Build(e, numberCount));

    /// <summary>Where the bet button of <paramref name="number"/> sits on the canvas.</summary>
    public static Vector2 BetButtonPosition(int number, int count)
    {
        // Rounds up to whole rows: 10 numbers give 14 / 5 = 2 rows, and 12 give 16 / 5 = 3. Number
        // must be from 0 to count - 1.
        var rows = (count + BetColumns - 1) / BetColumns;
        var row = number / BetColumns;
        // The last row may be short and is centred by its own length. With 12 numbers, row 2 holds
        // two buttons, so 10 and 11 sit at x 881 and 999.
        var inRow = Math.Min(BetColumns, count - row * BetColumns);
        var x = PanelCentre.X + (number % BetColumns - (inRow - 1) / 2f) * (BetButtonSize + 14);
        // Centres the block of rows on y = 250. Buttons are 104 + 14 = 118 apart, so two rows lie
        // at 191 and 309, while a single row lies at 250.
        var top = 250f - (rows - 1) * (BetButtonSize + 14) / 2f;
        return new Vector2(x, top + row * (BetButtonSize + 14));
    }

    /// <summary>
    /// Centres the row of chips on the panel whatever the number of values. With eight values and a
    /// step of 74, the first is at x 681 and the last at 1199.
    /// </summary>
    public static Vector2 ChipPosition(int index) =>
        new(PanelCentre.X + (index - (SingleWheelController.ChipValues.Length - 1) / 2f) * (ChipSize + 10), 470);

    /// <summary>
    /// Kept as named points beside the two position methods, so the canvas spot of a control can be
    /// found without building the screen.
    /// </summary>
    public static readonly Vector2 UndoPosition = new(840, 640);
    public static readonly Vector2 ClearPosition = new(1040, 640);
    public static readonly Vector2 ExitPosition = new(80, 44);

    /// <summary>Builds the screen; the controllers start with the next frame.</summary>
    public static SingleWheelView Build(Engine engine, int numberCount = DefaultNumberCount)
    {
        // A zero or negative count becomes 1, so the layout and the arrays have at least one
        // number to work with.
        numberCount = Math.Max(1, numberCount);
        var root = engine.CreateRoot(Name);
        // Built hidden, shown at the end: every component wakes once its references are in place.
        root.SetActive(false);
        root.Size = new Vector2(Width, Height);
        // The root is positioned by its centre, here the middle of the canvas; the Screen child
        // then shifts back by half the size, so (0, 0) means the top-left corner.
        root.Position = new Vector2(Width / 2, Height / 2);
        GameScene.AddImage(root, ArtNames.WheelBackground, Color.white).raycastTarget = false;

        // Children are placed in canvas coordinates under a top-left anchor.
        var screen = root.CreateChild("Screen", new Vector2(-Width / 2, -Height / 2));
        var view = root.AddComponent<SingleWheelView>();
        var holder = screen.CreateChild("WheelController");
        // Has to exist before the helpers run, because they fill its fields and bind buttons to
        // its methods.
        var controller = holder.AddComponent<SingleWheelController>();
        view.Controller = controller;
        controller.normalSprite = ArtNames.NumberMarker;
        controller.chipSound = GameScene.AddSound(holder, SoundNames.Chip);
        controller.winSound = GameScene.AddSound(holder, SoundNames.Win);

        // The order of these calls also sets the order of the nodes under the screen; each helper
        // fills different fields of the controller and view.
        BuildWheel(screen, controller, view, numberCount);
        BuildTopBar(screen, controller, view);
        BuildBets(screen, controller, view, numberCount);
        BuildChips(screen, controller, view);
        BuildTotals(screen, controller, view);

        // Added after the helpers, so the view it is given already holds its buttons.
        view.Keyboard = root.AddComponent<WheelKeyboard>();
        view.Keyboard.view = view;
        // The same ring as the other screens' keyboard focus: a faint wash over a number went unseen.
        var focus = screen.CreateChild("KeyFocus", size: new Vector2(BetButtonSize + 24, BetButtonSize + 24));
        GameScene.AddImage(focus, ArtNames.FocusRing, Color.white).raycastTarget = false;
        focus.SetActive(false);
        view.Keyboard.focusMarker = focus;

        root.SetActive(true);
        return view;
    }

    private static void BuildWheel(Node screen, SingleWheelController controller, SingleWheelView view, int count)
    {
        // A round, dark disc 24 wider than the wheel, created first, so a band of 12 shows around
        // the edge.
        var rim = screen.CreateChild("WheelRim", WheelCentre, new Vector2(WheelSize + 24, WheelSize + 24));
        var rimImage = GameScene.AddImage(rim, ArtNames.WhitePixel, Color.black.WithAlpha(0.35f));
        rimImage.round = true;
        rimImage.raycastTarget = false;

        var wheelNode = screen.CreateChild("Wheel", WheelCentre, new Vector2(WheelSize, WheelSize));
        // The picture is chosen by the count, so its number of segments follows the same value as
        // the bet buttons.
        var picture = GameScene.AddImage(wheelNode, ArtNames.Wheel(count), Color.white);
        picture.raycastTarget = false;
        picture.round = true;
        var wheel = wheelNode.AddComponent<SpinWheel>();
        // One entry per number, all with the same value, so the list's length matches the wheel.
        wheel.prize = Enumerable.Repeat(9, count).ToList();
        wheel.winningNumber = ArtNames.WinningNumberMarker;
        wheel.spinSound = GameScene.AddSound(wheelNode, SoundNames.Spin);
        // The controller and the view share this one SpinWheel: the controller can drive it while
        // the view exposes it.
        controller.wheelScript = wheel;
        view.Wheel = wheel;

        // Centred at 395 - 256 = 139 and 54 high, it reaches down to 166 and so overlaps the
        // wheel's top edge at 145.
        var pointer = screen.CreateChild("Pointer", WheelCentre - new Vector2(0, WheelSize / 2 + 6), new Vector2(54, 54));
        GameScene.AddImage(pointer, ArtNames.WheelPointer, Color.white).raycastTarget = false;

        var status = screen.CreateChild("Status", new Vector2(WheelCentre.X, 690), new Vector2(620, 40));
        controller.bettingStatus = GameScene.AddLabel(status, SingleWheelController.PlaceBetsText, 26);
    }

    private static void BuildTopBar(Node screen, SingleWheelController controller, SingleWheelView view)
    {
        view.ExitButton = GameScene.MakeButton(screen, "Exit", ExitPosition, new Vector2(130, 56), "EXIT", controller.Exit);

        AddCaption(screen, "BalanceTitle", new Vector2(840, 30), "BALANCE");
        var balance = screen.CreateChild("Balance", new Vector2(840, 62), new Vector2(260, 40));
        controller.Balance = GameScene.AddLabel(balance, "0", 34);
        controller.Balance.bold = true;
        controller.Balance.color = Gold;

        AddCaption(screen, "TimerTitle", new Vector2(1120, 30), "ROUND ENDS IN");
        var timer = screen.CreateChild("Timer", new Vector2(1120, 62), new Vector2(220, 40));
        // Formats zero through the controller's own CountdownText, so the first text has the same
        // form as later countdowns.
        controller.timer = GameScene.AddLabel(timer, SingleWheelController.CountdownText(0), 34);
        controller.timer.bold = true;
        var close = screen.CreateChild("BetsClose", new Vector2(1120, 98), new Vector2(240, 28));
        controller.betsClose = GameScene.AddLabel(close, "", 20);
        controller.betsClose.color = Gold;
    }

    private static void BuildBets(Node screen, SingleWheelController controller, SingleWheelView view, int count)
    {
        // The three arrays are indexed by the number itself, so entry n belongs to the button
        // showing n, and their length must equal the count.
        controller.bettings = new Label[count];
        controller.bettingsNumber = new Image[count];
        view.BetButtons = new Button[count];
        for (var n = 0; n < count; n++)
        {
            var text = n.ToString(CultureInfo.InvariantCulture);
            var node = screen.CreateChild("Bet" + text, BetButtonPosition(n, count), new Vector2(BetButtonSize, BetButtonSize));
            // Uses the same marker as controller.normalSprite, so a number starts with the look
            // the controller holds as normal.
            controller.bettingsNumber[n] = GameScene.AddImage(node, ArtNames.NumberMarker, Color.white);
            // No listener is attached here; the Bet component added below to the same node carries
            // the number and its stake label.
            var button = node.AddComponent<Button>();
            view.BetButtons[n] = button;
            var number = node.CreateChild("Number", new Vector2(0, -14), new Vector2(BetButtonSize, 56));
            var numberLabel = GameScene.AddLabel(number, text, 46);
            numberLabel.bold = true;
            var stake = node.CreateChild("Stake", new Vector2(0, 32), new Vector2(BetButtonSize - 10, 28));
            var stakeLabel = GameScene.AddLabel(stake, "0", 22);
            stakeLabel.color = Gold;
            // The same label object also goes to the Bet component, so a stake written through
            // either reference shows in the one place.
            controller.bettings[n] = stakeLabel;
            var bet = node.AddComponent<Bet>();
            bet.number = n;
            bet.bettingValue = stakeLabel;
        }
    }

    private static void BuildChips(Node screen, SingleWheelController controller, SingleWheelView view)
    {
        var values = SingleWheelController.ChipValues;
        controller.chips = new Node[values.Length];
        view.ChipButtons = new Button[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            // A copy made inside the loop, because the click handler runs later. Capturing i
            // instead would leave it at values.Length after the loop, and values[i] would be out
            // of range.
            var value = values[i];
            var node = screen.CreateChild("Chip" + value.ToString(CultureInfo.InvariantCulture), ChipPosition(i), new Vector2(ChipSize, ChipSize));
            GameScene.AddImage(node, ArtNames.Chip(value), Color.white).round = true;
            var button = node.AddComponent<Button>();
            button.AddListener(() => controller.SelectBettingNumber(value));
            // Chip i keeps the same index here, in ChipButtons and in ChipValues, so one index
            // finds the node, its button and its value.
            controller.chips[i] = node;
            view.ChipButtons[i] = button;
        }
    }

    private static void BuildTotals(Node screen, SingleWheelController controller, SingleWheelView view)
    {
        AddCaption(screen, "TotalTitle", new Vector2(840, 535), "TOTAL BET");
        var total = screen.CreateChild("TotalBets", new Vector2(840, 568), new Vector2(240, 40));
        controller.totalBets = GameScene.AddLabel(total, "0", 32);
        controller.totalBets.bold = true;

        AddCaption(screen, "WinningTitle", new Vector2(1040, 535), "WINNING");
        var win = screen.CreateChild("Winning", new Vector2(1040, 568), new Vector2(240, 40));
        controller.winning = GameScene.AddLabel(win, "0", 32);
        controller.winning.bold = true;
        controller.winning.color = Gold;

        // Both buttons call the controller directly, while the view keeps them so the keyboard and
        // other callers can reach the same controls.
        view.UndoButton = GameScene.MakeButton(screen, "Undo", UndoPosition, new Vector2(170, 60), "UNDO", controller.Undo);
        view.ClearButton = GameScene.MakeButton(screen, "Clear", ClearPosition, new Vector2(170, 60), "CLEAR", controller.clear);
    }

    /// <summary>
    /// For headings that stay fixed: the label is not returned, so live figures need a label of
    /// their own, as the totals above have.
    /// </summary>
    private static void AddCaption(Node parent, string name, Vector2 position, string text)
    {
        var node = parent.CreateChild(name, position, new Vector2(260, 26));
        GameScene.AddLabel(node, text, 20).color = Color.white.WithAlpha(0.7f);
    }
}
