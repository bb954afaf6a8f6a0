using Quorvel.Game.Ludo;
using Quorvel.Game.Match;
using Quorvel.Game.Screens;
using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>The handles of a built "GameScene": what the keyboard, the tests and the simulation press.</summary>
public sealed class GameSceneView : Component
{
    public GameGUIController Controller = null!;
    public LudoBoard Board = null!;
    public Node GameSpecific = null!;
    public LudoGameController Rules = null!;
    public Node?[] Dice = new Node?[4];
    public Button ChatButton = null!;
    public Button TipButton = null!;
    /// <summary>On the tip: leaves the game screen for the results window (the local player is placed by then). Asking for it makes the tip.</summary>
    public Button TipResultsButton
    {
        get { _ = Controller.TIPObject; return tipResultsButton!; }
        set => tipResultsButton = value;
    }
    public Button FinishLeaveButton = null!;
    public Button ShareButton = null!;
    public Button MenuOpenButton = null!;
    // The buttons of the in-game menu's windows, made with them: asking for one makes the windows.
    public Button MenuResumeButton
    {
        get { Menu.EnsureWindows(); return menuResumeButton!; }
        set => menuResumeButton = value;
    }
    public Button MenuLeaveButton
    {
        get { Menu.EnsureWindows(); return menuLeaveButton!; }
        set => menuLeaveButton = value;
    }
    /// <summary>The buttons of the question asked before a match for coins is left.</summary>
    public Button LeaveStayButton
    {
        get { Menu.EnsureWindows(); return leaveStayButton!; }
        set => leaveStayButton = value;
    }
    public Button LeaveConfirmButton
    {
        get { Menu.EnsureWindows(); return leaveConfirmButton!; }
        set => leaveConfirmButton = value;
    }
    public GameFinishWindowController FinishWindow = null!;
    public ChatWindowController Chat = null!;
    public PlayFabAddFriend Menu = null!;
    public MatchKeyboard Keyboard = null!;
    public MatchNotice Notice = null!;
    public MatchEffects Effects = null!;

    private Button? tipResultsButton;
    private Button? menuResumeButton;
    private Button? menuLeaveButton;
    private Button? leaveStayButton;
    private Button? leaveConfirmButton;

    /// <summary>The tip's results button if the tip is made, without making it (the keys ask for it on every press).</summary>
    public Button? TipResultsButtonIfMade => tipResultsButton;

    /// <summary>The local player's dice button (seat 0).</summary>
    public Button? LocalDiceButton => Dice[0]?.GetComponent<Button>();

    /// <summary>The local player's pawns that can be pressed now, in pawn order.</summary>
    public List<Button> PressablePawns()
    {
        var list = new List<Button>();
        foreach (var pawn in Board.Pawns[0])
            if (pawn.Node.GetComponent<Button>() is { CanClick: true } b) list.Add(b);
        return list;
    }

    public bool FinishWindowShown => FinishWindow.Window is { ActiveInHierarchy: true };
}
