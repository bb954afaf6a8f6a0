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
    /// <summary>On the tip: leaves the game screen for the results window (the local player is placed by then).</summary>
    public Button TipResultsButton = null!;
    public Button FinishLeaveButton = null!;
    public Button ShareButton = null!;
    public Button MenuOpenButton = null!;
    public Button MenuResumeButton = null!;
    public Button MenuLeaveButton = null!;
    /// <summary>The buttons of the question asked before a match for coins is left.</summary>
    public Button LeaveStayButton = null!;
    public Button LeaveConfirmButton = null!;
    public GameFinishWindowController FinishWindow = null!;
    public ChatWindowController Chat = null!;
    public PlayFabAddFriend Menu = null!;
    public MatchKeyboard Keyboard = null!;
    public MatchNotice Notice = null!;
    public MatchEffects Effects = null!;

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
