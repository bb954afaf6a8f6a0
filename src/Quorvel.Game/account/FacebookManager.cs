using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Account;

/// <summary>
/// The sign-in dialogs and the loading screen: one long-lived object, made with the start scene
/// and kept until the user switches account. It also starts the room searches of the menu.
/// </summary>
public sealed partial class FacebookManager : Component
{
    public const string ObjectName = "FacebookManager";
    public const string SigningInText = "Signing in...";

    public PlayFabManager? playFabManager;

    /// <summary>The sign-in screen's main panel.</summary>
    public Node? loginCanvas;
    /// <summary>The loading screen shown while a sign-in runs.</summary>
    public Node? splashCanvas;
    /// <summary>The loading screen's line of text.</summary>
    public Node? splashText;
    public Node? idLoginDialog;
    public Node? loginEmail;
    public Node? loginPassword;
    public Node? loginInvalidEmailorPassword;
    public Node? forgetPasswordDialog;
    public Node? resetPasswordEmail;
    public Node? resetPasswordInformationText;

    private bool isCopy;

    protected override void Awake()
    {
        if (GameManager.Instance?.facebookManager is { IsDestroyed: false } registered && registered != this)
        {
            isCopy = true;
            return;
        }
        Log.Debug("FBManager awake");
        if (GameManager.Instance is { } gm) gm.facebookManager = this;
        Node.DontDestroyOnLoad();
        playFabManager = Engine.Find(PlayFabManager.ObjectName)?.GetComponent<PlayFabManager>();
    }

    protected override void Start()
    {
        if (isCopy)
        {
            Node.Destroy();
            return;
        }
        Log.Debug("FBManager start");
        if (GameManager.Instance is { } gm) gm.facebookManager = this;
        Engine.Phone.KeepScreenAwake = true;
    }

    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } gm && gm.facebookManager == this) gm.facebookManager = null;
    }

    /// <summary>Opens the e-mail dialog; on this machine's own service it comes filled with the local account.</summary>
    public void IDLoginButtonPressed()
    {
        SetActive(loginCanvas, false);
        SetActive(idLoginDialog, true);
        FillLocalAccount();
        FirstEmptyField()?.Focus();
    }

    public void CloseLoginDialog()
    {
        SetActive(loginInvalidEmailorPassword, false);
        SetText(loginEmail, "");
        SetText(loginPassword, "");
        SetActive(loginCanvas, true);
        SetActive(idLoginDialog, false);
    }

    public void showForgetPasswordDialog()
    {
        SetActive(forgetPasswordDialog, true);
        SetActive(idLoginDialog, false);
        SetActive(resetPasswordInformationText, true);
        resetPasswordEmail?.GetComponent<InputField>()?.Focus();
    }

    public void CloseForgetPasswordDialog()
    {
        SetText(resetPasswordEmail, "");
        SetActive(resetPasswordInformationText, false);
        SetActive(forgetPasswordDialog, false);
        SetActive(loginCanvas, true);
    }

    public void showLoadingCanvas() => showLoadingCanvas(SigningInText);

    /// <summary>The loading screen with a line saying what it waits for.</summary>
    public void showLoadingCanvas(string what)
    {
        SetActive(loginCanvas, false);
        if (splashText?.GetComponent<Label>() is { } label) label.text = what;
        SetActive(splashCanvas, true);
        // Typing must not reach the dialog's fields while the request runs.
        if (Engine.FocusedInput is { } f && Within(f.Node, idLoginDialog)) Engine.FocusedInput = null;
    }

    /// <summary>Puts the local account in the dialog's empty fields (the password stays masked).</summary>
    public void FillLocalAccount()
    {
        if (!AccountServiceStatus.HasLocalAccount) return;
        if (loginEmail?.GetComponent<InputField>() is not { } email || loginPassword?.GetComponent<InputField>() is not { } password) return;
        if (email.text.Length > 0 || password.text.Length > 0) return;
        email.text = AccountServiceStatus.LocalEmail;
        password.text = AccountServiceStatus.LocalPassword;
    }

    private InputField? FirstEmptyField()
    {
        var email = loginEmail?.GetComponent<InputField>();
        var password = loginPassword?.GetComponent<InputField>();
        if (email is { text.Length: 0 }) return email;
        if (password is { text.Length: 0 }) return password;
        return null;
    }

    private static bool Within(Node node, Node? ancestor)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    private static void SetText(Node? field, string text)
    {
        if (field?.GetComponent<InputField>() is { } f) f.text = text;
    }

    private static void SetActive(Node? node, bool active)
    {
        if (node is { IsDestroyed: false }) node.SetActive(active);
    }
}
