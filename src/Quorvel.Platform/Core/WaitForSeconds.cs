namespace Quorvel.Platform;

/// <summary>Waits a number of game seconds, counted from the moment it is yielded.</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    private double until = double.NaN;
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; private set; }

    /// <summary>
    /// Makes a finished wait wait again, for <paramref name="seconds"/> from the moment it is
    /// next yielded: one wait object serves a routine that is started over and over.
    /// </summary>
    public WaitForSeconds Rearm(float seconds)
    {
        Seconds = seconds;
        until = double.NaN;
        return this;
    }

    internal void Begin(Time time) => until = time.time + Seconds;
    public bool KeepWaiting(Time time) => time.time < until;
    public double? WakeTime => until;
}
