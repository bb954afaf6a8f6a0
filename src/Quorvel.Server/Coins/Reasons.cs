/*
 * Labels for coin movements: why a balance changed, and in which direction.
 */
namespace Quorvel.Server.Coins;

/// <summary>The "paid_for" texts the client sends, and the operator's own.</summary>
internal static class Reasons
{
    public const string GameJoined = "Game Joined";
    public const string FirstPlace = "Game Won with first place";
    public const string SecondPlace = "Game Won with second place";
    public const string WheelBet = "Placed Bet in wheel game";
    public const string WheelWin = "Won in Single wheel game";
    public const string Opening = "Opening balance";
    public const string Operator = "Operator adjustment";

    /// <summary>
    /// Stored as a movement's type; Sql.DebitStakeAsync writes "dr" as its own literal, so change
    /// both together.
    /// </summary>
    public const string Credit = "cr";
    public const string Debit = "dr";
}
