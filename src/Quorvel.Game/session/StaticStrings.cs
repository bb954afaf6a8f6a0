namespace Quorvel.Game.Session;

/// <summary>The compiled-in configuration. Set once; nothing changes it at run time.</summary>
public static class StaticStrings
{
    public static readonly string AndroidPackageName = "com.corvane.tamberlo";
    /// <summary>Seconds a room search may wait before it gives up and returns to the menu.</summary>
    public static readonly float WaitTimeUntilCloseRoom = 60f;
    /// <summary>Seconds a room search waits for people before computer opponents are brought in.</summary>
    public static readonly float DontStartWithBots = 10f;
    public static readonly string SharePrivateLinkMessage = "Join me in Quorvel. My PRIVATE ROOM CODE is:";
    public static readonly string SharePrivateLinkMessage2 = "Download Quorvel from:";
    public static readonly string ShareScreenShotText = "I finished game in Quorvel.Win real cash prize with ludo. It's my score :-) Join me and download Quorvel:";
    public static readonly int rewardCoinsForFriendInvite = 250;
    /// <summary>The stakes a player can choose, lowest first.</summary>
    public static readonly int[] bidValues = [50, 100, 500, 2000, 5000, 10000];
    public static readonly string[] bidValuesStrings = ["50", "100", "500", "2000", "5000", "10000"];
    public static readonly bool isFourPlayerModeEnabled = true;

    public static readonly string SoundsKey = "EnableSounds";
    public static readonly string VibrationsKey = "EnableVibrations";
    public static readonly string NotificationsKey = "EnableNotifications";
    public static readonly string FriendsRequestesKey = "EnableFriendsRequestes";
    public static readonly string PrivateRoomKey = "EnablePrivateRoomRequestes";

    /// <summary>The quick chat phrases, in the order the chat window lists them.</summary>
    public static readonly string[] chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
        "All the best", "Hi", "Hello", "Nice move",
    ];
}
