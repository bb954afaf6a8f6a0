/*
 * Checks three kinds of session data: the profile filled from a sign-in reply, the fixed stake and
 * chat tables, and on/off settings kept in preferences. The profile is static, so the constructor
 * resets the statics before each test.
 */
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Session;

public sealed class ProfileAndConfigurationTests
{
    public ProfileAndConfigurationTests() => GameStatics.Reset();

    [Fact]
    public void Sign_in_reply_fills_the_profile_with_whole_numbers()
    {
        var data = JsonValue.Parse("""
            {"id": 42, "username": "ann", "name": "Ann", "avatar": "3", "coins": 12.9,
             "total_game_played": "5", "game_won": 2, "total_earning": 80.5,
             "two_player_game_on": 1, "four_player_game_on": "x", "token": "t0k"}
            """);
        StoredUserData.FillFromSignIn(data);
        // Fractions are cut, not rounded: 12.9 becomes 12 and, below, 80.5 becomes 80. A number
        // sent as text is read, so "5" gives 5, while the unreadable "x" gives 0.
        Assert.Equal(12d, StoredUserData.coins);
        Assert.Equal((42, "ann", "Ann", "3"), (StoredUserData.id, StoredUserData.username, StoredUserData.name, StoredUserData.avatarIndex));
        Assert.Equal((5d, 2, 80d, 1, 0), (StoredUserData.gamePlayed, StoredUserData.gameWon, StoredUserData.totalEarning,
            StoredUserData.twoPlayersWin, StoredUserData.fourPlayersWin));
        Assert.Equal("t0k", StoredUserData.token);
    }

    [Fact]
    public void Stakes_and_their_texts_match_lowest_first()
    {
        Assert.Equal(6, StaticStrings.bidValues.Length);
        // Each text must be the plain digits of the stake at the same index; the invariant culture
        // keeps the machine's locale out of the comparison.
        Assert.Equal(StaticStrings.bidValues.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)), StaticStrings.bidValuesStrings);
        Assert.Equal(50, StaticStrings.bidValues[0]);
        Assert.Equal(10000, StaticStrings.bidValues[^1]);
        Assert.Equal(StaticStrings.bidValues.Order(), StaticStrings.bidValues);
        Assert.Equal(18, StaticStrings.chatMessages.Length);
    }

    [Fact]
    public void Settings_read_on_until_switched_off_and_again_after_delete_all()
    {
        var prefs = new MemoryPreferences();
        // The stored value is inverted: a missing key means on, and 1 means off.
        Assert.True(PreferenceKeys.IsOn(prefs, StaticStrings.VibrationsKey));
        prefs.SetInt(StaticStrings.VibrationsKey, 1);
        Assert.False(PreferenceKeys.IsOn(prefs, StaticStrings.VibrationsKey));
        prefs.DeleteAll();
        Assert.True(PreferenceKeys.IsOn(prefs, StaticStrings.VibrationsKey));
        // Nothing is stored under this key, so the default passed in comes back.
        Assert.Equal(1, prefs.GetInt(PreferenceKeys.GamesPlayed, 1));
    }
}
