namespace Quorvel.Game.Session;

/// <summary>The account service's names of the profile fields (reply keys and form field names).</summary>
public static class ProfileKey
{
    public static readonly string _NameKey = "name";
    public static readonly string _totalGamesPlayedKey = "total_game_played";
    public static readonly string _2GameswonKey = "two_player_game_on";
    public static readonly string _4GameswonKey = "four_player_game_on";
    public static readonly string _totalEarningKey = "total_earning";
    public static readonly string _totalGamesWonKey = "game_won";
    public static readonly string _avatarKey = "avatar";
}
