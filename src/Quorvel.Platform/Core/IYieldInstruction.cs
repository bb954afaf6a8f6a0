namespace Quorvel.Platform;

/// <summary>Something a routine can wait for.</summary>
public interface IYieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting(Time time);
    /// <summary>Game time at which the wait ends by itself, when it is a pure time wait.</summary>
    double? WakeTime => null;
}
