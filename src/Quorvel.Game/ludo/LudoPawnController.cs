using System.Numerics;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Ludo;

/// <summary>
/// One pawn of a seat: its path over the board, its place on it, and the rules of moving it.
/// The rules (may it move, how good is the move) live in <c>.Rules.cs</c>, the step animation
/// in <c>.Movement.cs</c>, what happens on arrival in <c>.Arrival.cs</c>.
/// </summary>
public sealed partial class LudoPawnController : Component
{
    /// <summary>Name of the controller node every pawn reports to.</summary>
    public const string ControllerNodeName = "GameSpecific";

    public string? killedPawnSound;
    public string? inHomeSound;
    public Node? pawnTop;
    public Node? pawnTopMultiple;
    // What the rules read of a pawn is kept behind setters that tell the pawn's board, so that
    // the board can tell whether anything it answered from has changed since (see SceneBoard.Changes).
    private void Changed<T>(ref T field, T value)
    {
        field = value;
        board?.NoteChange();
    }

    /// <summary>The partner while this pawn is one of a joint.</summary>
    public LudoPawnController? pawnInJoint
    {
        get;
        set => Changed(ref field, value);
    }

    public bool mainInJoint
    {
        get;
        set => Changed(ref field, value);
    }

    public Node? highlight;

    public bool isOnBoard
    {
        get;
        set => Changed(ref field, value);
    }

    public LudoGameController? ludoController;
    /// <summary>The squares the pawn goes over, from its start square to its home.</summary>
    public LudoPathObjectController[] path
    {
        get => pathSquares;
        set
        {
            pathSquares = value;
            SeatsChanged();
            board?.NoteChange();
        }
    }
    private LudoPathObjectController[] pathSquares = [];
    /// <summary>−1 in the base, otherwise the path index of the square the pawn stands on or moves to.</summary>
    public int currentPosition
    {
        get;
        set => Changed(ref field, value);
    } = -1;
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;
    public Vector3 initScale = Vector3.One;
    /// <summary>The last move was started by the local player (<see cref="MakeMove"/>).</summary>
    public bool myTurn;
    public int playerIndex
    {
        get;
        set => Changed(ref field, value);
    }

    public string[] sound = [];
    public Vector2 initPosition;
    public bool canMakeJoint;
    public int currentAudioSource;

    /// <summary>The pawn's on-board rectangle: its own node.</summary>
    public Node rect => Node;

    private static GameManager? Gm => GameManager.Instance;

    protected override void Awake()
    {
        initScale = rect.Scale;
        initPosition = rect.Position;
        if (Button is { } button) button.interactable = false;
        canMakeJoint = Gm?.mode == MyGameMode.Master;
    }

    protected override void Start() => FindController();

    private LudoGameController? FindController()
    {
        if (ludoController is null || ludoController.IsDestroyed)
            ludoController = Engine.Find(ControllerNodeName)?.GetComponent<LudoGameController>();
        return ludoController;
    }

    private IMatchFlow? Flow => FindController()?.gUIController;

    public void setPlayerIndex(int index) => playerIndex = index;

    public void resetScale() => rect.Scale = initScale;

    public void UpdatePosition(Vector2 position) => rect.Position = position;

    /// <summary>
    /// Spreads the pawns standing on the square at <paramref name="position"/> of this pawn's path
    /// side by side over a band 20 units wide: other players' pawns first (reverse list order),
    /// the local player's last (list order), so that the local player's pawns end up right-most
    /// and drawn on top. Each is scaled down a little more the more pawns share the square.
    /// </summary>
    public void RepositionPawns(int count, int position)
    {
        if (position < 0 || position >= path.Length) return;
        var square = path[position];
        var pawns = square.Standing;
        count = Math.Min(count, pawns.Count);
        if (count <= 0) return;
        // Other players' pawns first in reverse list order, then the local player's in list order.
        // On the stack without stackalloc (which keeps a method from being compiled again with
        // what its runs showed); a square never holds more pawns than the board has.
        var orderBuffer = new BoardPawns();
        Span<int> order = count <= BoardState.PawnCount ? ((Span<int>)orderBuffer)[..count] : new int[count];
        var me = Gm?.myPlayerIndex ?? 0;
        var others = 0;
        for (var i = 0; i < count; i++)
            if (pawns[i].playerIndex != me) others++;
        int front = others, back = others;
        for (var i = 0; i < count; i++)
        {
            if (pawns[i].playerIndex == me) order[back++] = i;
            else order[--front] = i;
        }
        var s = 20f / count;
        var k = (1f - count * 0.05f) + 0.05f;
        var centre = square.Node.Position;
        for (var j = 0; j < count; j++)
        {
            var pawn = pawns[order[j]];
            pawn.rect.Position = new Vector2(centre.X + s * j + s * 0.5f - s * 0.5f * count, centre.Y);
            pawn.rect.Scale = new Vector3(initScale.X * k, initScale.Y * k, initScale.Z);
            pawn.rect.SetAsLastSibling();
        }
    }

    private PlayerObject? OwnPlayer =>
        Gm is { } gm && playerIndex >= 0 && playerIndex < gm.playerObjects.Count ? gm.playerObjects[playerIndex] : null;

    private static bool CurrentIsBot => Gm?.currentPlayer?.isBot == true;

    private bool IsHome => currentPosition == path.Length - 1;

    private void PlaySound(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (audioSource is not { IsDestroyed: false }) audioSource = GetComponent<AudioSource>();
        audioSource?.PlayOneShot(name);
    }

    private Button? button;
    private AudioSource? audioSource;

    // Looked up once: a pawn's button is asked on every highlight.
    private Button? Button => button is { IsDestroyed: false } ? button : button = GetComponent<Button>();

    private static void SetShown(Node? node, bool shown) => node?.SetActive(shown);
}
