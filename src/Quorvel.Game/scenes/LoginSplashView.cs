using Quorvel.Game.Account;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>
/// The handles of a built "LoginSplash": what the keyboard and the tests press. When it starts
/// it opens the e-mail dialog at once for this machine's own account (so one press signs in), and
/// without any service it goes straight on to the menu, offline.
/// </summary>
public sealed class LoginSplashView : Component
{
    public const string OfflineName = "Offline player";

    public StartScriptController StartScript = null!;
    public PlayFabManager PlayFab = null!;
    public FacebookManager Facebook = null!;

    public Node SignInScreen = null!;
    public Node MainPanel = null!;
    public Node Dialog = null!;
    public Node Loading = null!;
    public Node ForgotDialog = null!;
    public Node UpdatePanel = null!;
    public InputField EmailField = null!;
    public InputField PasswordField = null!;
    public InputField ForgotEmailField = null!;
    public Label ErrorText = null!;
    public Label LoadingText = null!;

    public Button OpenDialogButton = null!;
    public Button SignInButton = null!;
    public Button CancelButton = null!;
    public Button ForgotButton = null!;
    public Button ForgotOkButton = null!;
    public Button ForgotBackButton = null!;
    public Button UpdateButton = null!;
    public Button LaterButton = null!;

    protected override void Start()
    {
        if (AccountServiceStatus.Availability == ServiceAvailability.None)
        {
            if (GameManager.Instance is { } gm) gm.offlineMode = true;
            // Nobody signs in, so the menu's header says what this is instead of showing no name.
            if (StoredUserData.name.Length == 0) StoredUserData.name = OfflineName;
            Log.Info("No account service: on to the menu, offline (practice matches, no coins)");
            Engine.Scenes.LoadScene(PlayFabManager.MenuSceneName);
            return;
        }
        if (AccountServiceStatus.HasLocalAccount && MainPanel.ActiveSelf) Facebook.IDLoginButtonPressed();
    }

    public bool DialogShown => Dialog.ActiveInHierarchy;
    public bool LoadingShown => Loading.ActiveInHierarchy;
    public bool ForgotShown => ForgotDialog.ActiveInHierarchy;
    public bool UpdateShown => UpdatePanel.ActiveInHierarchy;
    public bool MainPanelShown => MainPanel.ActiveInHierarchy;
}
