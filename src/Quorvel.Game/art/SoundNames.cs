namespace Quorvel.Game.Art;

/// <summary>The names of the sounds the game plays; the window synthesises each one.</summary>
public static class SoundNames
{
    public const string Dice = "dice";
    public const string Step = "step";
    public const string Capture = "capture";
    public const string Home = "home";
    public const string Win = "win";
    public const string ClockWarning = "clock_warning";
    /// <summary>The turn clock's tick while it runs.</summary>
    public const string ClockTick = "clock_tick";
    public const string OpponentTurn = "opponent_turn";
    public const string MyTurn = "my_turn";
    public const string Join = "join";
    public const string Leave = "leave";
    public const string Click = "click";
    /// <summary>A chip laid on a wheel number.</summary>
    public const string Chip = "chip";
    /// <summary>The wheel turning; plays once per spin.</summary>
    public const string Spin = "spin";
}
