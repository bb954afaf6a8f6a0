using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Account;

/// <summary>
/// The long-lived room manager and sign-in controller. It comes with the start scene, survives
/// every scene change until the user switches account, and registers itself in the session
/// object once; a later copy never replaces a registered one. The room search is in
/// PlayFabManager.Rooms.cs.
/// </summary>
public partial class PlayFabManager : Component
{
    protected override void Awake()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        if (gm.playfabManager is { IsDestroyed: false } other && other != this)
        {
            Node.Destroy();
            return;
        }
        gm.playfabManager = this;
        Node.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } gm && gm.playfabManager == this) gm.playfabManager = null;
    }
}
