namespace Quorvel.Game.Screens;

/// <summary>
/// The parts of a screen that are made when first needed: a controller keeps the builder of its
/// window until then, and drops it as the window is made.
/// </summary>
public static class OnDemand
{
    /// <summary>Runs <paramref name="build"/> on <paramref name="owner"/> once: the builder is dropped before it runs, so asking again from inside it makes nothing twice.</summary>
    public static void Make<T>(ref Action<T>? build, T owner)
    {
        if (build is not { } b) return;
        build = null;
        b(owner);
    }
}
