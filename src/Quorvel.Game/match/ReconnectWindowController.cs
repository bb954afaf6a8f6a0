using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

/// <summary>The "reconnecting" window: kept across scenes and registered in the session; nothing shows it.</summary>
public sealed class ReconnectWindowController : Component
{
    public Node? window;

    protected override void Awake()
    {
        Node.DontDestroyOnLoad();
        if (GameManager.Instance is { } gm) gm.reconnectingWindow = window;
    }

    public void destroy() => Node.Destroy();
}
