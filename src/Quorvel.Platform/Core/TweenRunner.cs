using System.Numerics;

namespace Quorvel.Platform;

public sealed class TweenRunner
{
    private readonly List<Tween> running = new();
    private readonly EngineLog log;
    private readonly Engine engine;

    internal TweenRunner(Engine engine)
    {
        this.engine = engine;
        log = engine.Log;
    }

    public int Count => running.Count(t => !t.IsDone);

    /// <summary>Moves a value from <paramref name="from"/> to <paramref name="to"/> in <paramref name="seconds"/>, linearly.</summary>
    public Tween Move(Vector2 from, Vector2 to, float seconds, Action<Vector2>? onUpdate, Action? onComplete = null, Component? owner = null)
    {
        var t = new Tween(from, to, seconds, onUpdate, onComplete, owner, engine.InStep ? engine.Time.frameCount : -1);
        running.Add(t);
        return t;
    }

    internal double? NextEnd(double now)
    {
        double? best = null;
        foreach (var t in running)
        {
            if (t.IsDone) continue;
            var end = now + Math.Max(0, t.Duration - t.Elapsed);
            if (best is null || end < best) best = end;
        }
        return best;
    }

    internal void AdvanceAll(float dt)
    {
        var count = running.Count;
        var frame = engine.Time.frameCount;
        for (var i = 0; i < count; i++)
            if (running[i].StartFrame != frame) running[i].Advance(dt, log);
        running.RemoveAll(t => t.IsDone);
    }
}
