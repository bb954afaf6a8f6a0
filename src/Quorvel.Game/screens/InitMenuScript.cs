using System.Globalization;
using Quorvel.Game.Account;
using Quorvel.Game.Match;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>
/// The main menu: the player's picture, name and balance, and the menu's actions (the game
/// configuration, the tables, the wheel, the store page, the nickname, signing out, a screenshot).
/// </summary>
public sealed class InitMenuScript : Component
{
    public const string StoreAppAddress = "market://details?id=";
    public const string ScreenshotFileName = "TestScreenshot.png";
    public const string WheelScene = "SingleWheel";
    public const string WheelComingNotice = "The wheel is coming soon.";
    public const string NoServiceNotice = "Playing offline: without the account service there are no games for coins. PLAY OFFLINE has practice matches.";

    /// <summary>
    /// Without any account service (started with no service) a game for coins cannot start:
    /// says so and answers true, instead of a not-enough-coins message that no stake can satisfy.
    /// </summary>
    public bool RefuseCoinGameWithoutService()
    {
        if (AccountServiceStatus.Availability != ServiceAvailability.None) return false;
        ShowNotice(NoServiceNotice);
        return true;
    }

    public Node? playerName;
    public Node? playerAvatar;
    public Node? coinsText;
    public Node? matchPlayer;
    public Node? backButtonMatchPlayers;
    public Node? MatchPlayersCanvas;
    public Node? menuCanvas;
    public Node? tablesCanvas;
    public Node? gameTitle;
    public Node? changeDialog;
    public Node? inputNewName;
    public Node? tooShortText;
    public Node? TheMillButton;
    public Node? dialog;
    public Node? GameConfigurationScreen;
    public Node? FourPlayerMenuButton;
    /// <summary>A small window with one line of text and an OK button, for the menu's notices.</summary>
    public Node? noticeWindow;
    public Node? noticeText;
    /// <summary>The tables panel's line saying that practice tables move no coins.</summary>
    public Node? offlineCaption;
    /// <summary>The tables panel's tabs of the table types.</summary>
    public ChangeStoreTabsColor? tableTabs;

    private static GameManager? Session => GameManager.Instance;

    protected override void Start()
    {
        Engine.Phone.Orientation = ScreenOrientation.Portrait;
        Engine.Audio.MasterVolume = Engine.Preferences.GetInt(StaticStrings.SoundsKey, 0) == 0 ? 1f : 0f;
        if (!StaticStrings.isFourPlayerModeEnabled) FourPlayerMenuButton?.SetActive(false);
        var gm = Session;
        if (gm is not null)
        {
            gm.dialog = dialog;
            gm.tablesCanvas = tablesCanvas;
            gm.matchPlayerObject = matchPlayer;
            gm.backButtonMatchPlayers = backButtonMatchPlayers;
            gm.MatchPlayersCanvas = MatchPlayersCanvas;
        }
        APIClass.OnPasswordResponse += HandlePasswordResponse;
        APIClass.OnUserDetailResponse += HandleOwnDetails;
        if (gm?.avatarMy is { Length: > 0 } mine && playerAvatar?.GetComponent<Image>() is { } picture) picture.sprite = mine;
        if (gm is not null)
        {
            gm.myAvatarLabel = playerAvatar;
            gm.myNameLabel = playerName;
            gm.coinsTextMenu = coinsText;
            gm.initMenuScript = this;
        }
        SetPlayerData();
        RefreshBalanceFromService();
        Log.Debug("Load ad menu");
    }

    protected override void OnDestroy()
    {
        APIClass.OnPasswordResponse -= HandlePasswordResponse;
        APIClass.OnUserDetailResponse -= HandleOwnDetails;
        if (Session is { } gm && gm.initMenuScript == this) gm.initMenuScript = null;
    }

    public void SetPlayerData()
    {
        var gm = Session;
        var pictures = StaticGameVariablesController.instance?.avatars ?? [];
        var picture = Matchmaking.RoomSeating.OwnAvatar(pictures);
        if (gm is not null)
        {
            if (picture is not null && gm.myAvatarLabel?.GetComponent<Image>() is { } image) image.sprite = picture;
            gm.avatarMy = picture;
            GameGUIController.SetLabel(gm.myNameLabel, StoredUserData.name);
            GameGUIController.SetLabel(gm.coinsTextMenu, GameGUIController.Text(StoredUserData.coins));
        }
    }

    // The balance after a match is the service's: its word replaces what this client counted.
    private void RefreshBalanceFromService()
    {
        if (APIClass.instance is not { IsDestroyed: false } api || string.IsNullOrEmpty(StoredUserData.token) || Session is { offlineMode: true }) return;
        awaitingOwnDetails = true;
        api.UserDetails(StoredUserData.id.ToString(CultureInfo.InvariantCulture));
    }

    private bool awaitingOwnDetails;

    private void HandleOwnDetails(string reply)
    {
        if (!awaitingOwnDetails) return;
        awaitingOwnDetails = false;
        var json = JsonValue.Parse(reply);
        if (!json["status"].AsBool || !json["coins"].Exists) return;
        // Read as the sign-in reads it: a whole number.
        StoredUserData.coins = json["coins"].AsLong;
    }

    public void ShowGameConfiguration(int index)
    {
        var gm = Session;
        if (gm is not null && index is >= 0 and <= 2)
        {
            gm.type = MyGameType.TwoPlayer;
            gm.currentTable = index switch { 0 => GameTableType.T10, 1 => GameTableType.T20, _ => GameTableType.One_Day };
        }
        GameConfigurationScreen?.SetActive(true);
    }

    /// <summary>The four-player button: the configuration for a room of four.</summary>
    public void ShowFourPlayerConfiguration()
    {
        if (Session is { } gm) gm.type = MyGameType.FourPlayer;
        GameConfigurationScreen?.SetActive(true);
    }

    /// <summary>The private room button: the configuration with the private room's join area.</summary>
    public void ShowPrivateRoomConfiguration()
    {
        if (Session is { } gm) gm.type = MyGameType.Private;
        GameConfigurationScreen?.SetActive(true);
    }

    /// <summary>Starts a search at once with the session's settings, once the balance covers the stake.</summary>
    public void startQuickGame()
    {
        var gm = Session;
        if (gm is null) return;
        if (StoredUserData.coins < gm.payoutCoins)
        {
            ShowDialog(gm);
            return;
        }
        gm.facebookManager?.startRandomGame();
    }

    public void startQuickGameTableNumer(int tableNumer, int fee)
    {
        if (Session is not { } gm) return;
        gm.payoutCoins = fee;
        gm.tableNumber = tableNumer;
        startQuickGame();
    }

    public void setTableNumber()
    {
        if (Session is not { } gm) return;
        var text = Engine.Find("TextTableNumber")?.GetComponent<Label>()?.text;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) gm.tableNumber = n;
    }

    public void showSelectTableScene(bool challengeFriend)
    {
        var gm = Session;
        if (gm is null) return;
        if (!challengeFriend) gm.inviteFriendActivated = false;
        TheMillButton?.SetActive(!gm.offlineMode);
        offlineCaption?.SetActive(gm.offlineMode);
        tableTabs?.Select((int)gm.currentTable);
        menuCanvas?.SetActive(false);
        tablesCanvas?.SetActive(true);
        gameTitle?.SetActive(false);
    }

    public void playOffline()
    {
        if (Session is not { } gm) return;
        gm.offlineMode = true;
        gm.roomOwner = true;
        showSelectTableScene(false);
    }

    public void backToMenuFromTableSelect()
    {
        // Without any service the whole menu stays offline; otherwise only the practice tables were.
        if (Session is { } gm) gm.offlineMode = AccountServiceStatus.Availability == ServiceAvailability.None;
        tablesCanvas?.SetActive(false);
        menuCanvas?.SetActive(true);
        gameTitle?.SetActive(true);
    }

    public void LoadSingleWheel()
    {
        if (RefuseCoinGameWithoutService()) return;
        if (Engine.Scenes.IsRegistered(WheelScene)) Engine.Scenes.LoadScene(WheelScene);
        else ShowNotice(WheelComingNotice);
    }

    public void QuitApp()
    {
        Engine.Preferences.SetInt(PreferenceKeys.GameRated, 1);
        Engine.Phone.OpenUri(StoreAppAddress + StaticStrings.AndroidPackageName);
    }

    public void showChangeDialog()
    {
        tooShortText?.SetActive(false);
        changeDialog?.SetActive(true);
        if (inputNewName?.GetComponent<InputField>() is { } field)
        {
            field.SetTextWithoutNotify(StoredUserData.name);
            // Typing goes straight into the name.
            field.Focus();
        }
    }

    public void changeUserName()
    {
        Log.Debug("Change Nickname");
        var text = inputNewName?.GetComponent<InputField>()?.text ?? inputNewName?.GetComponent<Label>()?.text ?? "";
        if (text.Length == 0)
        {
            tooShortText?.SetActive(true);
            return;
        }
        StoredUserData.name = text;
        GameGUIController.SetLabel(playerName, text);
        changeDialog?.SetActive(false);
    }

    /// <summary>Signs out: the preferences are deleted, the long-lived objects go, back to the start scene.</summary>
    public void switchUser()
    {
        Engine.Preferences.DeleteAll();
        Engine.Phone.ClearAllNotifications();
        var gm = Session;
        if (gm?.playfabManager is { IsDestroyed: false } signIn)
        {
            signIn.switchUser();
            return;
        }
        if (gm?.facebookManager is { IsDestroyed: false } dialogs) dialogs.Node.Destroy();
        if (gm?.connectionLost is { IsDestroyed: false } lost) lost.destroy();
        if (gm is not null)
        {
            gm.avatarMy = null;
            gm.resetAllData();
        }
        if (Engine.Scenes.IsRegistered(PlayFabManager.StartSceneName)) Engine.Scenes.LoadScene(PlayFabManager.StartSceneName);
        else ShowNotice("Signed out.");
    }

    public void TakeScreenshot()
    {
        Engine.Phone.CaptureScreenshot(ScreenshotFileName);
        ShowNotice("Screenshot saved as " + Path.Combine(Engine.Phone.PersistentDataPath, ScreenshotFileName));
    }

    public void showAdStore() { }

    public void ShowRewardedAd() { }

    public void ShowNotice(string text)
    {
        Log.Info(text);
        GameGUIController.SetLabel(noticeText, text);
        noticeWindow?.SetActive(true);
    }

    private void ShowDialog(GameManager gm) => NotEnoughCoinsText.Show(gm.dialog ?? dialog, gm.payoutCoins);

    // The password change's own dialog shows the service's answer; the menu only notes it.
    private void HandlePasswordResponse(string response) => Log.Info("Password change answered");
}
