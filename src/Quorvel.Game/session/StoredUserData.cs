namespace Quorvel.Game.Session;

/// <summary>
/// The signed-in user's profile as the account service last reported it and as the client has
/// changed it since. In memory only; the next sign-in overwrites every field.
/// </summary>
public static class StoredUserData
{
    public static int id;
    public static string username = "";
    public static string name = "";
    /// <summary>Decimal index into the avatar pictures.</summary>
    public static string avatarIndex = "";
    public static double coins;
    public static double gamePlayed;
    public static int gameWon;
    public static double totalEarning;
    public static int twoPlayersWin;
    public static int fourPlayersWin;
    /// <summary>Bearer token of the session; never logged, never stored on disk.</summary>
    public static string token = "";

    /// <summary>Back to the state before any sign-in (used by tests and a fresh start).</summary>
    public static void Clear()
    {
        id = 0;
        username = name = avatarIndex = token = "";
        coins = gamePlayed = totalEarning = 0;
        gameWon = twoPlayersWin = fourPlayersWin = 0;
    }

    /// <summary>Fills the profile from the "data" object of a sign-in reply. Numbers are read as integers.</summary>
    public static void FillFromSignIn(Quorvel.Platform.JsonValue data)
    {
        name = data[ProfileKey._NameKey].AsText;
        id = data["id"].AsInt;
        username = data["username"].AsText;
        gamePlayed = data[ProfileKey._totalGamesPlayedKey].AsInt;
        twoPlayersWin = data[ProfileKey._2GameswonKey].AsInt;
        fourPlayersWin = data[ProfileKey._4GameswonKey].AsInt;
        coins = data["coins"].AsInt;
        totalEarning = data[ProfileKey._totalEarningKey].AsInt;
        gameWon = data[ProfileKey._totalGamesWonKey].AsInt;
        avatarIndex = data[ProfileKey._avatarKey].AsText;
        token = data["token"].AsText;
    }

    /// <summary>
    /// The player's picture from <paramref name="pictures"/>: the one at <see cref="avatarIndex"/>,
    /// or the first (the default picture) when the index is not a whole number or out of range.
    /// </summary>
    public static string? AvatarPicture(IReadOnlyList<string> pictures)
    {
        if (pictures.Count == 0) return null;
        return int.TryParse(avatarIndex, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) && i < pictures.Count
            ? pictures[i]
            : pictures[0];
    }
}
