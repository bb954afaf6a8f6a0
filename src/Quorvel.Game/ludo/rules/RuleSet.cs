using Quorvel.Game.Session;

namespace Quorvel.Game.Ludo;

/// <summary>
/// The rules a match plays by: its mode, whether homes open only after a capture, and whether
/// joints form (and a landing pawn then captures every opposing pawn on the square).
/// </summary>
public readonly record struct RuleSet(MyGameMode Mode, bool HomeLock, bool Joints)
{
    /// <summary>The mode's own rules, as the match set-up applies them.</summary>
    public static RuleSet For(MyGameMode mode) =>
        new(mode, mode is MyGameMode.Master or MyGameMode.Quick, mode == MyGameMode.Master);
}
