/*
 * Holds direct references to the controllers, buttons, inputs and labels of a built menu, so that
 * other code can press or read a control without searching the node tree. It has no logic of its
 * own: the code that builds the scene has to fill the fields, and nothing here checks that it did.
 * The single references start as null, and the "null!" only quiets the compiler, so reading one
 * before it is assigned yields null.
 */
using Quorvel.Game.Matchmaking;
using Quorvel.Game.Screens;
using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>The handles of a built "MenuScene": what the keyboard, the tests and the journey press.</summary>
public sealed class MenuSceneView : Component
{
    public InitMenuScript Menu = null!;
    public GameConfigrationController Configuration = null!;
    public ControlAvatars Matching = null!;
    public SetMyData MatchPlayer = null!;
    public PlayerInfoController PlayerInfo = null!;
    public EditProfileController EditProfile = null!;
    public SettingsWindowController Settings = null!;
    public EnterPrivateCodeDialogController CodeDialog = null!;
    public ScreenKeyboard Keyboard = null!;
    public UpdateCoinsFrameValue Balance = null!;
    /// <summary>
    /// The "Account." prefix resolves from the enclosing Quorvel.Game namespace, which is why no
    /// using line is needed for it.
    /// </summary>
    public Account.PasswordChangeController PasswordChange = null!;

    /// <summary>The menu's table choices: one, two and four pawns.</summary>
    public Button[] TableTypeButtons = [];
    public Button FourPlayerButton = null!;
    public Button PrivateRoomButton = null!;
    public Button TablesButton = null!;
    public Button OfflineButton = null!;
    public Button WheelButton = null!;
    public Button RateButton = null!;
    public Button ProfileButton = null!;
    public Button NicknameButton = null!;
    public Button PasswordButton = null!;
    public Button ScreenshotButton = null!;
    public Button SignOutButton = null!;
    public Button SettingsButton = null!;
    public Button AvatarButton = null!;

    public Button PlayButton = null!;
    public Button MinusButton = null!;
    public Button PlusButton = null!;
    public Button CloseConfigurationButton = null!;
    public Button JoinWithCodeButton = null!;
    /// <summary>
    /// Starts empty instead of null, so a loop over it before the scene is filled does nothing,
    /// while indexing it would throw.
    /// </summary>
    public Toggle[] ModeToggles = [];

    /// <summary>
    /// A list that can grow in place, unlike the button arrays, which have to be replaced whole.
    /// </summary>
    public List<SelectedTabluButtonClicked> Tables = new();
    public Button TablesBackButton = null!;

    public Button CancelSearchButton = null!;
    public Button BackFromSearchButton = null!;
    public Button ShareCodeButton = null!;
    public Button StartPrivateButton = null!;

    public Button NicknameSaveButton = null!;
    public InputField NicknameInput = null!;
    public Button CodeJoinButton = null!;
    public InputField CodeInput = null!;
    public Button ClearPreferencesButton = null!;
    public Button SaveProfileButton = null!;
    public Button NoticeOkButton = null!;
    public Button NotEnoughOkButton = null!;

    public Node Dialog = null!;
    public Node Notice = null!;
    public Label NoticeText = null!;
    public Label BalanceLabel = null!;
}
