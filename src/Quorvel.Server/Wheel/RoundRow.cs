/*
 * Holds a wheel_rounds row as Dapper reads it; WinningNumber is null until drawn.
 */
namespace Quorvel.Server.Wheel;

internal sealed class RoundRow
{
    public long Id { get; set; }
    public string Seed { get; set; } = "";
    public string Commitment { get; set; } = "";
    public long? WinningNumber { get; set; }
}
