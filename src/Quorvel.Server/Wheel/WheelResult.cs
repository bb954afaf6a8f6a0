/*
 * Carries a closed round's drawn number, the caller's payout and the revealed seed.
 */
namespace Quorvel.Server.Wheel;

internal sealed record WheelResult(WheelRound Round, int WinningNumber, long WinningAmount, string Seed);
