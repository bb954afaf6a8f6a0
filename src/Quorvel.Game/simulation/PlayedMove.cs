namespace Quorvel.Game.Simulation;

/// <summary>One roll of a match: who rolled, the value, and which of the player's four pawns moved (−1: none).</summary>
public readonly record struct PlayedMove(int Player, int Value, int Pawn);
