using Quorvel.Game.Screens;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

/// <summary>The "reconnecting" window: kept across scenes and registered in the session; nothing shows it.</summary>
public sealed class ReconnectWindowController : Component
{
    /// <summary>Makes the window, once, as it is first asked for. Null once it is made (or when it was made with the controller).</summary>
    public Action<ReconnectWindowController>? buildWindow;

    private Node? windowNode;

    /// <summary>The window; asking for it makes it.</summary>
    public Node? window
    {
        get
        {
            OnDemand.Make(ref buildWindow, this);
            return windowNode;
        }
        set => windowNode = value;
    }

    protected override void Awake()
    {
        Node.DontDestroyOnLoad();
        if (GameManager.Instance is { } gm) gm.reconnectingWindow = this;
    }

    public void destroy() => Node.Destroy();
}
