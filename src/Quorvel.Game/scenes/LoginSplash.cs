/*
 * Builds the start scene as a tree of nodes and hands its handles to a LoginSplashView. Build
 * first makes or reuses the session objects and the two account managers, then creates the sign-in
 * screen, the dialogs, the loading screen and the update panel, and finally points the managers at
 * the new nodes through Wire. The Build* helpers share state only through the view they fill in,
 * so Wire has to run after them. Sibling order is drawing order, so the order of the calls decides
 * what covers what. Positions are offsets from the parent's centre with y growing downwards; sizes
 * and basic widgets come from GameScene's static members.
 */
using System.Numerics;
using Quorvel.Game.Account;
using Quorvel.Game.Art;
using Quorvel.Game.Match;
using Quorvel.Game.Session;
using Quorvel.Platform;
using static Quorvel.Game.Scenes.GameScene;

namespace Quorvel.Game.Scenes;

/// <summary>
/// The start scene on a 720×1280 canvas: the long-lived objects (session, picture tables,
/// account client, sign-in controller and dialogs, connection-lost window) made once, the
/// version gate, and the sign-in screen with its dialogs drawn over it.
///
/// <code>
///            Quorvel
///       Ludo for coins
///   +---------------------+
///   |      the board      |
///   +---------------------+
///   [ SIGN IN WITH E-MAIL ]
///      account service
/// </code>
/// The e-mail dialog, the forgotten-password dialog, the loading screen and the update panel
/// each cover the whole canvas when shown, in that drawing order.
/// </summary>
public static class LoginSplash
{
    public const string Name = PlayFabManager.StartSceneName;

    internal static readonly Color Gold = Color.FromRgb(255, 200, 40);
    internal static readonly Color Blue = Color.FromRgb(60, 90, 170);
    internal static readonly Color Card = Color.FromRgb(28, 36, 78);
    internal static readonly Color ErrorRed = Color.FromRgb(255, 130, 120);
    internal static readonly Color Dim = Color.FromRgb(200, 208, 230);

    /// <summary>
    /// Hands the builder over under the scene's name and builds nothing itself. The returned view
    /// is of use to callers that run Build directly.
    /// </summary>
    public static void Register(Engine engine) => engine.Scenes.Register(Name, e => Build(e));

    public static LoginSplashView Build(Engine engine)
    {
        // The long-lived objects first: the version gate's first step must find the client.
        MatchLauncher.EnsureSession(engine);
        MatchLauncher.EnsureCatalogue(engine);
        APIClass.EnsureCreated(engine);
        // Relies on EnsureSession above having left an instance in place; the managers' reuse
        // below is decided from its fields.
        var gm = GameManager.Instance!;
        // The pattern rejects both null and a destroyed component, so a manager that is still
        // alive is kept with its state, and otherwise a new one gets a root of its own.
        var playFab = gm.playfabManager is { IsDestroyed: false } p ? p : engine.CreateRoot(PlayFabManager.ObjectName).AddComponent<PlayFabManager>();
        var facebook = gm.facebookManager is { IsDestroyed: false } f ? f : engine.CreateRoot(FacebookManager.ObjectName).AddComponent<FacebookManager>();
        // Linked in both directions on each build, because either manager may be new while the
        // other one was reused.
        facebook.playFabManager = playFab;
        playFab.fbManager = facebook;
        EnsurePersistentWindows(engine);

        var root = engine.CreateRoot(Name);
        // The tree stays inactive until it is complete. LoginSplashView.Start reads MainPanel and
        // Facebook, and the keyboard reads nearly every handle, so activation is the last step,
        // after Wire.
        root.SetActive(false);
        root.Position = new Vector2(Width / 2, Height / 2);
        root.Size = new Vector2(Width, Height);
        AddImage(root, ArtNames.GameBackground, Backdrop).raycastTarget = false;
        var view = root.AddComponent<LoginSplashView>();
        view.PlayFab = playFab;
        view.Facebook = facebook;

        var start = root.CreateChild("StartScript").AddComponent<StartScriptController>();
        view.StartScript = start;

        // Parent of the main panel, both dialogs and the titles. The loading screen and update
        // panel hang on the root instead, so they are drawn over this whole group, titles
        // included.
        var screen = root.CreateChild("LoginCanvas", size: new Vector2(Width, Height));
        start.LoginCanvas = screen;
        view.SignInScreen = screen;
        BuildMainPanel(screen, view);
        BuildDialog(screen, view);
        // Built after the e-mail dialog so that it covers it when both are active.
        // LoginSplashKeyboard tests the two in the matching order, forgotten-password dialog
        // first; change both together.
        BuildForgotDialog(screen, view);
        // The title stays bright over the dialogs (they leave the top of the canvas free).
        AddLabel(screen.CreateChild("Title", new Vector2(0, -500), new Vector2(680, 110)), "Quorvel", 96).bold = true;
        AddLabel(screen.CreateChild("Subtitle", new Vector2(0, -420), new Vector2(680, 44)), "Ludo for coins against the computer", 30).color = Dim;
        BuildLoading(root, view);
        BuildUpdatePanel(root, view, start);

        // Needs all the handles above: a field not yet built would still be null here, and reading
        // its Node would throw.
        Wire(view, playFab, facebook);
        root.AddComponent<LoginSplashKeyboard>().view = view;
        root.SetActive(true);
        return view;
    }

    /// <summary>
    /// Points the account managers at this scene's nodes. They can be older than the scene, so the
    /// references are set again on each build; a reused manager would otherwise keep nodes of an
    /// earlier tree.
    /// </summary>
    private static void Wire(LoginSplashView view, PlayFabManager playFab, FacebookManager facebook)
    {
        // This is the main panel only, whereas StartScript's LoginCanvas is the whole sign-in
        // screen. Hiding this one leaves the dialogs and titles alone.
        facebook.loginCanvas = view.MainPanel;
        facebook.splashCanvas = view.Loading;
        facebook.splashText = view.LoadingText.Node;
        facebook.idLoginDialog = view.Dialog;
        facebook.loginEmail = view.EmailField.Node;
        facebook.loginPassword = view.PasswordField.Node;
        facebook.loginInvalidEmailorPassword = view.ErrorText.Node;
        facebook.forgetPasswordDialog = view.ForgotDialog;
        facebook.resetPasswordEmail = view.ForgotEmailField.Node;
        // Found by path, so the names "Card" and "Information" must match the nodes made in
        // BuildForgotDialog.
        facebook.resetPasswordInformationText = view.ForgotDialog.Find("Card/Information");
        playFab.loginEmail = view.EmailField.Node;
        playFab.loginPassword = view.PasswordField.Node;
        playFab.loginInvalidEmailorPassword = view.ErrorText.Node;
        playFab.resetPasswordInformationText = facebook.resetPasswordInformationText;
        playFab.splashCanvas = view.Loading;
    }

    // ---- the sign-in screen's main panel ----

    private static void BuildMainPanel(Node screen, LoginSplashView view)
    {
        var panel = screen.CreateChild("MainPanel", size: new Vector2(Width, Height));
        view.MainPanel = panel;

        var boardFrame = panel.CreateChild("Board", new Vector2(0, -60), new Vector2(520, 520));
        AddImage(boardFrame, ArtNames.Board, Color.white).raycastTarget = false;
        // The x offsets come out as -66, -22, 22 and 66: four pawns 44 wide stand edge to edge,
        // centred on the board.
        for (var s = 0; s < 4; s++)
        {
            // One pawn of each colour on the board's middle, as a sign of what is to come.
            var pawn = boardFrame.CreateChild("Pawn" + s, new Vector2(-66 + 44 * s, 0), new Vector2(44, 44));
            AddImage(pawn, ArtNames.Pawns[s], Color.white).raycastTarget = false;
        }

        // The lambda reads view.Facebook when the button is pressed, not when it is made. The same
        // holds for the dialogs' buttons.
        view.OpenDialogButton = Primary(panel, "SignIn", new Vector2(0, 300), new Vector2(500, 90), "SIGN IN WITH E-MAIL", () => view.Facebook.IDLoginButtonPressed());
        AddLabel(panel.CreateChild("Keys", new Vector2(0, 370), new Vector2(680, 30)), "Enter opens the sign-in", 22).color = Dim;
        // Chosen once while building; the label does not follow a later change of the account
        // status.
        var where = AccountServiceStatus.HasLocalAccount ? "Account service on this computer" : ServiceLine();
        AddLabel(panel.CreateChild("Service", new Vector2(0, 590), new Vector2(680, 30)), where, 20).color = Dim;
    }

    /// <summary>
    /// Shows only the host, plus the port when it is not the scheme's default; the scheme and path
    /// are left out. A base URL that is not absolute gives an empty line rather than an exception.
    /// </summary>
    private static string ServiceLine() =>
        Uri.TryCreate(APIClass.BaseUrl, UriKind.Absolute, out var uri) ? "Account service: " + uri.Authority : "";

    // ---- the e-mail dialog ----

    private static void BuildDialog(Node screen, LoginSplashView view)
    {
        var dialog = Screen(screen, "IDLoginDialog");
        view.Dialog = dialog;
        // Centred at y 90 and 720 high, the card spans -270 to 450, which keeps it below the
        // subtitle's lower edge at -398.
        var card = dialog.CreateChild("Card", new Vector2(0, 90), new Vector2(640, 720));
        AddImage(card, ArtNames.Panel, Card);
        AddLabel(card.CreateChild("Title", new Vector2(0, -305), new Vector2(600, 56)), "SIGN IN", 44).bold = true;
        // Only the wording depends on the account here; Field leaves both inputs without text.
        var note = AccountServiceStatus.HasLocalAccount
            ? "Your account on this computer is filled in: press Enter."
            : "With the e-mail and password of your account.";
        AddLabel(card.CreateChild("Note", new Vector2(0, -250), new Vector2(580, 56)), note, 22).color = Dim;

        view.EmailField = Field(card, "Email", -170, "E-mail", InputContentType.Email, "you@example.com");
        view.PasswordField = Field(card, "Password", -50, "Password", InputContentType.Password, "password");

        // Starts empty and inactive. Wire gives this node to both managers as their place for a
        // sign-in error.
        var error = card.CreateChild("Error", new Vector2(0, 45), new Vector2(580, 80));
        view.ErrorText = AddLabel(error, "", 22);
        view.ErrorText.color = ErrorRed;
        error.SetActive(false);

        view.SignInButton = Primary(card, "SignIn", new Vector2(0, 135), new Vector2(500, 84), "SIGN IN", () => view.PlayFab.LoginWithEmailAccount());
        view.CancelButton = MakeButton(card, "Cancel", new Vector2(-135, 235), new Vector2(230, 64), "CANCEL", () => view.Facebook.CloseLoginDialog());
        view.ForgotButton = MakeButton(card, "Forgot", new Vector2(135, 235), new Vector2(290, 64), "FORGOT PASSWORD", () => view.Facebook.showForgetPasswordDialog());
        AddLabel(card.CreateChild("Keys", new Vector2(0, 310), new Vector2(600, 30)), "Tab: next field   Enter: sign in   Esc: back", 20).color = Dim;
        dialog.SetActive(false);
    }

    // ---- the forgotten-password dialog ----

    private static void BuildForgotDialog(Node screen, LoginSplashView view)
    {
        var dialog = Screen(screen, "ForgetPasswordDialog");
        view.ForgotDialog = dialog;
        var card = dialog.CreateChild("Card", new Vector2(0, 90), new Vector2(640, 640));
        AddImage(card, ArtNames.Panel, Card);
        AddLabel(card.CreateChild("Title", new Vector2(0, -265), new Vector2(600, 56)), "FORGOT PASSWORD", 40).bold = true;
        view.ForgotEmailField = Field(card, "Email", -150, "E-mail", InputContentType.Email, "you@example.com");
        var info = card.CreateChild("Information", new Vector2(0, 10), new Vector2(580, 190));
        var text = "The game cannot reset a password by itself: the operator of your account service sets a new one.";
        // The file's location is put in front of the general text only when there is a local
        // account and a non-empty path; otherwise the sentence would name no file.
        if (AccountServiceStatus.HasLocalAccount && AccountServiceStatus.LocalPasswordFile.Length > 0)
            text = "The password of this computer's account is kept in " + AccountServiceStatus.LocalPasswordFile + " (readable only by you). " + text;
        AddLabel(info, text, 22).color = Dim;
        // Runs resetPassword while the dialog is still open and closes it afterwards; BACK only
        // closes.
        view.ForgotOkButton = Primary(card, "Ok", new Vector2(-135, 210), new Vector2(230, 70), "OK", () =>
        {
            view.PlayFab.resetPassword();
            view.Facebook.CloseForgetPasswordDialog();
        });
        view.ForgotBackButton = MakeButton(card, "Back", new Vector2(135, 210), new Vector2(230, 70), "BACK", () => view.Facebook.CloseForgetPasswordDialog());
        dialog.SetActive(false);
    }

    // ---- the loading screen and the update panel ----

    private static void BuildLoading(Node root, LoginSplashView view)
    {
        var loading = Screen(root, "SplashCanvas");
        view.Loading = loading;
        var spinner = loading.CreateChild("Spinner", new Vector2(0, -60), new Vector2(120, 120));
        AddImage(spinner, ArtNames.Spinner, Gold).raycastTarget = false;
        spinner.AddComponent<LoginSplashSpinner>();
        var text = loading.CreateChild("Text", new Vector2(0, 60), new Vector2(640, 50));
        // Wire passes this label's node to FacebookManager as splashText, so the wording set here
        // is just the starting one.
        view.LoadingText = AddLabel(text, FacebookManager.SigningInText, 34);
        loading.SetActive(false);
    }

    /// <summary>
    /// Takes the start script as a parameter because both buttons are bound directly to its
    /// methods, so it must exist before this call.
    /// </summary>
    private static void BuildUpdatePanel(Node root, LoginSplashView view, StartScriptController start)
    {
        var panel = Overlay(root, "UpdatePanel", 0.6f);
        view.UpdatePanel = panel;
        var card = panel.CreateChild("Card", new Vector2(0, 0), new Vector2(620, 440));
        AddImage(card, ArtNames.Panel, Card);
        AddLabel(card.CreateChild("Title", new Vector2(0, -160), new Vector2(580, 56)), "NEW VERSION", 42).bold = true;
        AddLabel(card.CreateChild("Text", new Vector2(0, -50), new Vector2(560, 110)), "A newer Quorvel is out. UPDATE opens its store page; you can also play on with this one.", 26).color = Dim;
        view.UpdateButton = Primary(card, "Update", new Vector2(-135, 120), new Vector2(230, 74), "UPDATE", start.Quit);
        view.LaterButton = MakeButton(card, "Later", new Vector2(135, 120), new Vector2(230, 74), "LATER", start.HideUpdatePanel);
        panel.SetActive(false);
        // Despite its name, menuCanvas receives this update panel.
        start.menuCanvas = panel;
    }

    // ---- small builders ----

    /// <summary>
    /// A full-canvas layer on the game's own backdrop: it hides what is under it and takes its
    /// clicks, and the start scene keeps the blue look of the menu and the match.
    /// </summary>
    private static Node Screen(Node parent, string name)
    {
        // The image keeps its raycastTarget setting, unlike the purely decorative images, which
        // switch it off; that is what stops clicks from reaching the screen below.
        var layer = parent.CreateChild(name, size: new Vector2(Width, Height));
        AddImage(layer, ArtNames.GameBackground, Backdrop);
        return layer;
    }

    internal static readonly Color Backdrop = Color.FromRgb(32, 44, 84);

    /// <summary>A full-canvas layer that dims what is under it and takes its clicks.</summary>
    private static Node Overlay(Node parent, string name, float dim)
    {
        var layer = parent.CreateChild(name, size: new Vector2(Width, Height));
        AddImage(layer, ArtNames.WhitePixel, Color.black.WithAlpha(dim));
        return layer;
    }

    /// <summary>
    /// Places a caption and an input box, with y as the centre of the box. For y = -170 the caption
    /// is centred at -222 and ends at -206, just above the box's top edge at -204. Fields 120
    /// apart, as in the e-mail dialog, leave 18 between one box and the next caption.
    /// </summary>
    private static InputField Field(Node card, string name, float y, string caption, InputContentType type, string placeholder)
    {
        var label = AddLabel(card.CreateChild(name + "Caption", new Vector2(0, y - 52), new Vector2(540, 32)), caption, 24);
        label.alignment = TextAlign.Left;
        var node = card.CreateChild(name, new Vector2(0, y), new Vector2(540, 68));
        AddImage(node, ArtNames.TextField, Color.white);
        var field = node.AddComponent<InputField>();
        field.contentType = type;
        field.placeholder = placeholder;
        field.fontSize = 28;
        field.color = Color.FromRgb(20, 24, 48);
        field.characterLimit = 254;
        return field;
    }

    /// <summary>
    /// A MakeButton button recoloured as the main choice of its screen. It expects an Image on the
    /// button's node and a child "Text" with a Label; if MakeButton stopped providing either, this
    /// would throw while the scene is being built.
    /// </summary>
    private static Button Primary(Node parent, string name, Vector2 position, Vector2 size, string text, Action onClick)
    {
        var button = MakeButton(parent, name, position, size, text, onClick);
        button.Node.GetComponent<Image>()!.color = Gold;
        var label = button.Node.Find("Text")!.GetComponent<Label>()!;
        label.color = Color.FromRgb(40, 30, 10);
        return button;
    }
}
