using Quorvel.Game.Screens;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

/// <summary>
/// The "connection lost" window. It lives across scenes, registers itself in the session and
/// shows at once when the machine has no network when it is created.
/// </summary>
public sealed class ConnectionLostController : Component
{
    public const string DetailText = "The account service cannot be reached. RECONNECT closes the game: start it again to reconnect. CLOSE goes back.";

    /// <summary>
    /// Makes the window's canvas, once, as it is first needed: it is made on every start and
    /// seldom shown. Null once it is made (or when it was made with the controller).
    /// </summary>
    public Action<ConnectionLostController>? buildCanvas;

    private Node? canvasNode;

    /// <summary>The window's canvas; asking for it makes it.</summary>
    public Node? canvas
    {
        get
        {
            OnDemand.Make(ref buildCanvas, this);
            return canvasNode;
        }
        set => canvasNode = value;
    }

    /// <summary>Whether the window is shown now, without making it (asked on every frame of the sign-in).</summary>
    public bool IsShown => canvasNode is { ActiveInHierarchy: true };
    /// <summary>Share of the stake counted as lost when the player reconnects by restarting.</summary>
    public float coinsRetained = 0.5f;
    public int coinsLost;

    protected override void Awake()
    {
        Node.DontDestroyOnLoad();
        if (GameManager.Instance is { } gm) gm.connectionLost = this;
        if (Engine.Phone.Reachability == NetworkReachability.NotReachable) showDialog();
    }

    /// <summary>Shows the window over whatever scene is up (it may have been made before that scene's objects).</summary>
    public void showDialog()
    {
        canvas?.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Reconnect()
    {
        var stake = GameManager.Instance?.payoutCoins ?? 0;
        coinsLost = (int)(coinsRetained * stake);
        Engine.Preferences.SetInt(PreferenceKeys.LoseCoins, coinsLost);
        Engine.Phone.Quit();
    }

    public void destroy() => Node.Destroy();

    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } gm && gm.connectionLost == this) gm.connectionLost = null;
    }
}
