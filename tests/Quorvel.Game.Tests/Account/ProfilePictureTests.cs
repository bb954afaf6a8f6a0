/*
 * Feeds hand-written sign-in replies to HandleLoginResponse and checks what ends up in the static
 * StoredUserData. Open() comes first because the start scene supplies the manager that takes the
 * reply. The avatar is kept as text and becomes a picture name when AvatarPicture looks it up,
 * falling back to the first picture for a value it cannot use as an index.
 */
using Quorvel.Game.Account;
using Quorvel.Game.Session;

namespace Quorvel.Game.Tests.Account;

/// <summary>The player's picture from the profile's avatar index, whatever the service sent.</summary>
public sealed class ProfilePictureTests : SignInTestBase
{
    private static readonly string[] Pictures = ["avatar_0", "avatar_1", "avatar_2", "avatar_3"];

    /// <summary>
    /// Each avatar value is raw JSON, so the quotes inside a row decide whether text or a number
    /// arrives. With four pictures the valid indexes are 0 to 3.
    /// </summary>
    [Theory]
    [InlineData("\"2\"", "avatar_2")]
    [InlineData("3", "avatar_3")]
    [InlineData("\"0\"", "avatar_0")]
    [InlineData("\"4\"", "avatar_0")]      // one past the end
    [InlineData("\"99999999999\"", "avatar_0")]
    [InlineData("-1", "avatar_0")]
    [InlineData("\"abc\"", "avatar_0")]
    [InlineData("\"2.5\"", "avatar_0")]
    [InlineData("\"\"", "avatar_0")]
    [InlineData("null", "avatar_0")]
    [InlineData("{\"x\":1}", "avatar_0")]
    public void A_sign_in_with_any_avatar_value_fills_the_profile_and_shows_a_picture(string avatar, string expected)
    {
        Open();
        var playFab = Gm.playfabManager!;

        playFab.HandleLoginResponse($$$"""{"status":true,"data":{"status":"active","name":"Ann","id":5,"avatar":{{{avatar}}},"token":"t"}}""");

        Assert.Equal("Ann", StoredUserData.name);
        Assert.Equal(expected, StoredUserData.AvatarPicture(Pictures));
    }

    [Fact]
    public void A_second_sign_in_reply_overwrites_every_profile_field_in_the_reply_order()
    {
        Open();
        var playFab = Gm.playfabManager!;
        playFab.HandleLoginResponse("""{"status":true,"data":{"status":"active","name":"Ann","id":5,"username":"ann","total_game_played":9,"two_player_game_on":3,"four_player_game_on":2,"coins":12.75,"total_earning":400,"game_won":5,"avatar":"3","token":"tok-AAA111"}}""");
        // 12.75 is cut to 12; rounding would give 13.
        Assert.Equal(12, StoredUserData.coins);

        // Number and text forms are swapped against the first reply: id is now "6" and avatar a
        // bare 1, yet they are stored as 6 and "1".
        playFab.HandleLoginResponse("""{"status":true,"data":{"status":"active","name":"Bo","id":"6","username":"bo","total_game_played":"1","two_player_game_on":0,"four_player_game_on":1,"coins":80,"total_earning":7,"game_won":1,"avatar":1,"token":"tok-BBB222"}}""");

        Assert.Equal(("Bo", 6, "bo", 1.0, 0, 1, 80.0, 7.0, 1, "1", "tok-BBB222"),
            (StoredUserData.name, StoredUserData.id, StoredUserData.username, StoredUserData.gamePlayed, StoredUserData.twoPlayersWin,
             StoredUserData.fourPlayersWin, StoredUserData.coins, StoredUserData.totalEarning, StoredUserData.gameWon, StoredUserData.avatarIndex, StoredUserData.token));
        Assert.DoesNotContain(LogLines, l => l.Contains("tok-", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_pictures_there_is_no_picture_rather_than_a_crash()
    {
        StoredUserData.avatarIndex = "1";

        // The fallback to the first picture needs at least one entry, so an empty list gives null.
        Assert.Null(StoredUserData.AvatarPicture([]));
    }
}
