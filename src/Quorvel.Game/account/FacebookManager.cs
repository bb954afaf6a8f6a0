using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Account;

/// <summary>
/// The long-lived sign-in dialogs; also the entry point of a room search (FacebookManager.Rooms.cs).
/// Registers itself in the session object once and survives scene changes.
/// </summary>
public partial class FacebookManager : Component
{
    protected override void Awake()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        if (gm.facebookManager is { IsDestroyed: false } other && other != this)
        {
            Node.Destroy();
            return;
        }
        gm.facebookManager = this;
        Node.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } gm && gm.facebookManager == this) gm.facebookManager = null;
    }
}
