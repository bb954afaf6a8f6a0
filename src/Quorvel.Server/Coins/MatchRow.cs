/*
 * Holds one matches row as Dapper fills it for the prize check; a null movement id means not
 * linked.
 */
namespace Quorvel.Server.Coins;

internal sealed class MatchRow
{
    public long Id { get; set; }
    public long UserId { get; set; }
    public string RoomId { get; set; } = "";
    public long Stake { get; set; }
    public string Status { get; set; } = "";
    public long? StakeMovementId { get; set; }
    public long? PrizeMovementId { get; set; }
    public long CreatedAt { get; set; }
}
