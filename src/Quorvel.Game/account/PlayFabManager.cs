using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Account;

/// <summary>
/// The sign-in controller and room manager: one long-lived object, made with the start scene
/// and kept across every scene until the user switches account. It listens for the sign-in and
/// coin replies for the whole run. The sign-in is in PlayFabManager.SignIn.cs.
/// </summary>
public sealed partial class PlayFabManager : Component
{
    public const string ObjectName = "PlayFabManager";

    /// <summary>The sign-in dialogs.</summary>
    public FacebookManager? fbManager;
    /// <summary>The avatar pictures, from the picture tables.</summary>
    public string[] avatarSprites = [];
    /// <summary>This client opened the room being filled.</summary>
    public bool roomOwner;

    // The sign-in dialog's fields and error text, as the sign-in request reads them.
    public Node? loginEmail;
    public Node? loginPassword;
    public Node? loginInvalidEmailorPassword;
    public Node? resetPasswordInformationText;

    // What showMenu fills.
    public Node? menuCanvas;
    public Node? playerName;
    public Node? playerAvatar;
    public Node? splashCanvas;

    private bool listening;
    private bool isCopy;

    protected override void Awake()
    {
        // A later copy (a start scene built again while this one lives) stands aside.
        if (GameManager.Instance?.playfabManager is { IsDestroyed: false } registered && registered != this)
        {
            isCopy = true;
            return;
        }
        Engine.Phone.RunInBackground = true;
        APIClass.OnLoginResponse += HandleLoginResponse;
        APIClass.OnCoinUpdateResponse += HandleCoinUpdate;
        APIClass.OnRequestFailed += HandleRequestFailed;
        listening = true;
        Node.DontDestroyOnLoad();
        if (GameManager.Instance is { } gm) gm.playfabManager = this;
    }

    protected override void Start()
    {
        if (isCopy)
        {
            Node.Destroy();
            return;
        }
        Log.Debug("Playfab start");
        if (GameManager.Instance is { } gm) gm.playfabManager = this;
        fbManager = Engine.Find(FacebookManager.ObjectName)?.GetComponent<FacebookManager>();
        avatarSprites = StaticGameVariablesController.instance?.avatars ?? [];
    }

    protected override void OnDestroy()
    {
        if (listening)
        {
            APIClass.OnLoginResponse -= HandleLoginResponse;
            APIClass.OnCoinUpdateResponse -= HandleCoinUpdate;
            APIClass.OnRequestFailed -= HandleRequestFailed;
            listening = false;
        }
        if (GameManager.Instance is { } gm && gm.playfabManager == this) gm.playfabManager = null;
    }
}
