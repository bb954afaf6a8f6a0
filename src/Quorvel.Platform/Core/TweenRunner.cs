using System.Numerics;

namespace Quorvel.Platform;

public sealed class TweenRunner
{
    // The running tweens in the order they were made, in an array of the runner's own: read
    // and compacted in place every frame, with no list object between.
    private Tween[] running = new Tween[16];
    private int runningCount;
    private readonly EngineLog log;
    private readonly Engine engine;

    internal TweenRunner(Engine engine)
    {
        this.engine = engine;
        log = engine.Log;
    }

    public int Count => running.Take(runningCount).Count(t => !t.IsDone);

    /// <summary>Tweens in the list, finished ones included until the frame's pass drops them.</summary>
    internal int Running => runningCount;

    private void Add(Tween t)
    {
        if (runningCount == running.Length) Array.Resize(ref running, running.Length * 2);
        running[runningCount++] = t;
    }

    /// <summary>Moves a value from <paramref name="from"/> to <paramref name="to"/> in <paramref name="seconds"/>, linearly.</summary>
    /// <remarks>
    /// A <paramref name="decorative"/> tween only animates a picture that no rule waits for (a
    /// flash, a fading trail): the fast stepper of the simulation needs no frame at its end, and
    /// it ends with whichever frame comes next.
    /// </remarks>
    public Tween Move(Vector2 from, Vector2 to, float seconds, Action<Vector2>? onUpdate, Action? onComplete = null, Component? owner = null,
        bool decorative = false)
    {
        var t = new Tween(from, to, seconds, onUpdate, onComplete, owner, engine.InStep ? engine.Time.frameCount : -1);
        t.LeadsOn = decorative;
        Add(t);
        return t;
    }

    /// <summary>
    /// As <see cref="Move(Vector2, Vector2, float, Action{Vector2}?, Action?, Component?)"/>, starting after
    /// <paramref name="delay"/> seconds; <paramref name="onStart"/> runs as the value starts to move
    /// (at once, before this returns, when there is no delay).
    /// </summary>
    public Tween MoveAfter(float delay, Vector2 from, Vector2 to, float seconds, Action<Vector2>? onUpdate, Action? onStart, Action? onComplete, Component? owner)
    {
        if (delay <= 0f)
        {
            onStart?.Invoke();
            onStart = null;
        }
        var t = new Tween(from, to, seconds, onUpdate, onComplete, owner, engine.InStep ? engine.Time.frameCount : -1, delay, onStart);
        Add(t);
        return t;
    }

    /// <summary>
    /// As <see cref="MoveAfter(float, Vector2, Vector2, float, Action{Vector2}?, Action?, Action?, Component?)"/>, for moves
    /// made by the hundred (a pawn's steps): the completion callback is handed the tween (one
    /// delegate serves every step, no closure per step), and the tween object is used again once it
    /// is done. Whoever keeps it must let go of it when it completes or when they cancel it.
    /// A tween that <paramref name="leadsOn"/> ends just as the next one of the same chain starts
    /// and nothing waits for its end alone: the fast stepper of the simulation then needs no frame
    /// of its own for it (one frame carries the chain through, callbacks in the same order).
    /// </summary>
    public Tween MoveAfter(float delay, Vector2 from, Vector2 to, float seconds, Action<Vector2>? onUpdate, Action? onStart, Action<Tween> onComplete, Component owner,
        bool leadsOn = false)
    {
        if (delay <= 0f)
        {
            onStart?.Invoke();
            onStart = null;
        }
        var t = free.Count > 0 ? free.Pop() : new Tween(from, to, seconds, null, null, null, -1);
        t.Set(from, to, seconds, onUpdate, null, onComplete, owner, engine.InStep ? engine.Time.frameCount : -1, delay, onStart, recycled: true);
        t.LeadsOn = leadsOn;
        Add(t);
        return t;
    }

    private readonly Stack<Tween> free = new();

    internal bool NextEnd(double now, out double end)
    {
        // A flag beside a plain number rather than a nullable one: asked before every frame.
        var found = false;
        end = 0d;
        var all = running;
        for (var i = 0; i < runningCount; i++)
        {
            var t = all[i];
            if (t.IsDone || t.LeadsOn) continue;
            var e = now + t.DelayLeft + Math.Max(0, t.Duration - t.Elapsed);
            if (!found || e < end) { end = e; found = true; }
        }
        return found;
    }

    /// <summary>Advances the running tweens by <paramref name="dt"/>, in <paramref name="frame"/> (the engine's frame count).</summary>
    internal void AdvanceAll(float dt, long frame)
    {
        // Those made meanwhile (by a callback) wait for the next frame: they are past the count.
        var count = runningCount;
        for (var i = 0; i < count; i++)
        {
            var t = running[i];
            if (t.StartFrame != frame) t.Advance(dt, log);
        }
        // Drops the finished ones in place, keeping the order; those made to be used again are kept for that.
        var all = running;
        var kept = 0;
        var n = runningCount;
        for (var i = 0; i < n; i++)
        {
            var t = all[i];
            if (!t.IsDone)
            {
                if (kept != i) all[kept] = t;
                kept++;
                continue;
            }
            if (t.Recycled && !t.OwnerGone)
            {
                t.Release();
                free.Push(t);
            }
        }
        for (var i = kept; i < n; i++) all[i] = null!;
        runningCount = kept;
    }
}
