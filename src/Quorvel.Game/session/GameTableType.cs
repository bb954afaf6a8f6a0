namespace Quorvel.Game.Session;

/// <summary>Match length: each seat plays with 1, 2 or 4 pawns and finishes when all are home.</summary>
public enum GameTableType { T10 = 0, T20 = 1, One_Day = 2 }
