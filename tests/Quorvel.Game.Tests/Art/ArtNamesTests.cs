using Quorvel.Game.Art;

namespace Quorvel.Game.Tests.Art;

public sealed class ArtNamesTests
{
    // The names kept ready and those made on demand read the same, at the ends of the kept range and past them.
    [Theory]
    [InlineData("dice", 1, "dice_1")]
    [InlineData("dice", 6, "dice_6")]
    [InlineData("dice", 0, "dice_0")]
    [InlineData("dice", 7, "dice_7")]
    [InlineData("avatar", 0, "avatar_0")]
    [InlineData("avatar", 11, "avatar_11")]
    [InlineData("avatar", 12, "avatar_12")]
    [InlineData("emoji", 71, "emoji_71")]
    [InlineData("emoji", 72, "emoji_72")]
    [InlineData("place", 1, "place_1")]
    [InlineData("place", 4, "place_4")]
    [InlineData("place", 5, "place_5")]
    public void A_numbered_picture_name_is_its_prefix_and_number(string kind, int number, string expected)
    {
        var name = kind switch
        {
            "dice" => ArtNames.DiceFace(number),
            "avatar" => ArtNames.Avatar(number),
            "emoji" => ArtNames.Emoji(number),
            _ => ArtNames.PlaceBadge(number),
        };
        Assert.Equal(expected, name);
    }
}
