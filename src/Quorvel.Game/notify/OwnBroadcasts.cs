namespace Quorvel.Game.Notify;

/// <summary>
/// The broadcasts this game sent a moment ago. The service sends a broadcast to every subscriber,
/// its sender included, and a player told "a player is looking for a game, join him" about
/// themselves is only confused (the notice also lies over the screen's buttons). Each sent one is
/// kept for <see cref="KeepMilliseconds"/> and matched once against what comes back.
/// </summary>
public static class OwnBroadcasts
{
    public const long KeepMilliseconds = 120_000;
    private const int MaxKept = 16;

    private static readonly object Gate = new();
    private static readonly List<(string Title, string Body, long At)> Sent = new();

    /// <summary>Notes a broadcast just sent.</summary>
    public static void Remember(string title, string body, long nowMs)
    {
        lock (Gate)
        {
            Sent.Add((title, body, nowMs));
            if (Sent.Count > MaxKept) Sent.RemoveAt(0);
        }
    }

    /// <summary>
    /// True (and forgotten) when <paramref name="title"/> and <paramref name="body"/> are one of
    /// ours coming back: same texts, sent under our own name, within the keeping time.
    /// </summary>
    public static bool TakeEcho(string title, string body, string from, string ownName, long nowMs)
    {
        if (ownName.Length == 0 || from != ownName) return false;
        lock (Gate)
        {
            Sent.RemoveAll(s => nowMs - s.At > KeepMilliseconds);
            var i = Sent.FindIndex(s => s.Title == title && s.Body == body);
            if (i < 0) return false;
            Sent.RemoveAt(i);
            return true;
        }
    }

    /// <summary>Forgets everything (a new sign-in, tests).</summary>
    public static void Clear()
    {
        lock (Gate) Sent.Clear();
    }
}
