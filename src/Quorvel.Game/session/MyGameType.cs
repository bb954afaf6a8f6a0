/*
 * Tells kinds of match apart; an unassigned field reads as TwoPlayer, the zero value.
 */
namespace Quorvel.Game.Session;

public enum MyGameType { TwoPlayer = 0, FourPlayer = 1, Private = 2 }
