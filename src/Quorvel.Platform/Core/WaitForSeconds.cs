namespace Quorvel.Platform;

/// <summary>Waits a number of game seconds, counted from the moment it is yielded.</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    private double until = double.NaN;
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal void Begin(Time time) => until = time.time + Seconds;
    public bool KeepWaiting(Time time) => time.time < until;
    public double? WakeTime => until;
}
