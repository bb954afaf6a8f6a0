using Quorvel.Game.Ludo;
using Quorvel.Game.Match;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Match;

[Collection(SessionCollection.Name)]
public sealed class SeatingTests
{
    private static readonly string[] Bots = ["_BOT0", "_BOT1", "_BOT2"];

    private static Color Colour(char c, GameGUIController g) => c switch
    {
        'Y' => g.colorYellow,
        'G' => g.colorGreen,
        'R' => g.colorRed,
        _ => g.colorBlue,
    };

    private static int Picture(char c) => "YGRB".IndexOf(c);

    // seats[p] is the seat of player p; colours lists seats 0..3 (Yellow, Green, Red, Blue).
    public static TheoryData<int, int, bool, int[], string, float> Cases => new()
    {
        // Two players sit on the diagonal.
        { 1, 0, true, [0, 2], "YGRB", 0f },
        { 3, 0, true, [0, 1, 2, 3], "YGRB", 0f },
        { 2, 0, true, [0, 1, 2], "YGRB", 0f },
        // Three players on a device that does not own the room: from player 0 on, one seat further.
        { 2, 0, false, [1, 2, 3], "YGRB", 0f },
        { 2, 1, false, [3, 0, 1], "RBYG", 180f },
        // The local player further down the list turns the board and the colours.
        { 3, 1, true, [3, 0, 1, 2], "RBYG", 180f },
        { 3, 2, true, [2, 3, 0, 1], "BYGR", 270f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Players_take_their_seats_colours_and_board_turn_from_the_local_players_place(
        int opponents, int localAt, bool roomOwner, int[] seats, string colours, float angle)
    {
        using var f = new MatchFixture(Bots.Take(opponents).ToArray(), localAt: localAt, roomOwner: roomOwner);
        var g = f.Gui;
        Assert.Equal(localAt, g.myIndex);
        Assert.Equal(seats.Length, g.playerObjects.Count);
        for (var p = 0; p < seats.Length; p++)
        {
            var s = seats[p];
            var player = g.playerObjects[p];
            Assert.Same(g.PlayersTimers[s], player.timer);
            Assert.Same(g.PlayersDices[s], player.dice);
            Assert.Same(g.Players[s], player.AvatarObject);
            Assert.Same(g.HomeLockObjects[s], player.homeLockObjects);
            Assert.Same(g.PlayersChatBubbles[s], player.ChatBubble);
            Assert.All(player.pawns, pawn => Assert.Equal(p, pawn.GetComponent<LudoPawnController>()!.playerIndex));
            // Another seat's avatar opens that player's information; the local seat's has no handler.
            Assert.Equal(s == 0 ? 0 : 1, g.PlayersAvatarsButton[s].GetComponent<Button>()!.ListenerCount);
        }
        for (var s = 0; s < 4; s++)
        {
            Assert.Equal(Colour(colours[s], g), g.diceBackgrounds[s].GetComponent<Image>()!.color);
            Assert.All(g.playersPawnsColors[s].objectsArray, top => Assert.Equal(g.PawnSprites[Picture(colours[s])], top.GetComponent<Image>()!.sprite));
            Assert.All(g.playersPawnsMultiple[s].objectsArray, m => Assert.Equal(Colour(colours[s], g), m.GetComponent<Image>()!.color));
            // The two-player layout shows neither the panels nor the dice of seats 1 and 3.
            Assert.Equal(seats.Length != 2 || seats.Contains(s), g.PlayersDices[s].ActiveSelf);
            Assert.Equal(seats.Length != 2 || seats.Contains(s), g.Players[s].ActiveSelf);
        }
        Assert.Equal(angle, g.ludoBoard!.WorldRotation, 3);
    }
}
