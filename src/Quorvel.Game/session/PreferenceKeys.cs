namespace Quorvel.Game.Session;

/// <summary>
/// The integer preferences kept on this machine besides the five settings of
/// <see cref="StaticStrings"/>. Nothing of the account, no token and no password is stored.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>Matches left or forfeited; starts from 1 when absent.</summary>
    public const string GamesPlayed = "GamesPlayed";
    /// <summary>Half the stake, written by the reconnect action of the connection-lost window.</summary>
    public const string LoseCoins = "Lose coins";
    public const string GameRated = "GameRated";

    /// <summary>A setting reads "on" unless it holds 1.</summary>
    public static bool IsOn(Quorvel.Platform.IPreferences prefs, string key) => prefs.GetInt(key, 0) != 1;
}
