/*
 * Picks a match's rules through RuleSet.For; match outcomes record the member's name as text.
 */
namespace Quorvel.Game.Session;

public enum MyGameMode { Classic = 0, Master = 1, Quick = 2 }
