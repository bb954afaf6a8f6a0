namespace Quorvel.Platform;

/// <summary>Named delayed calls, kept in order of their due time.</summary>
public sealed class Scheduler
{
    internal sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Action = null!;
        public double Due;
        public float Repeat;
        public long Seq;
        /// <summary>Sequence number at scheduling; unlike <see cref="Seq"/> it stays as it was when a repeat is requeued.</summary>
        public long Created;
        public bool Cancelled;
    }

    private readonly PriorityQueue<Entry, (double, long)> queue = new();
    // Each owner keeps its pending calls in a list of its own, for as long as it lives: asking
    // or cancelling needs no lookup, and a component that schedules every turn reuses its list.
    private int pending;
    // Entries that left the queue for good, ready for the next call: one is made per call in
    // flight, not per call.
    private readonly Stack<Entry> free = new();
    private readonly List<Entry> deferred = new();
    private readonly Time time;
    private long seq;

    internal Scheduler(Time time) => this.time = time;

    public int PendingCount => pending;

    internal void Schedule(Component owner, string name, float delay, Action<Component> action, float repeat)
    {
        var e = free.Count > 0 ? free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        e.Due = time.time + Math.Max(0f, delay);
        e.Repeat = repeat;
        e.Seq = seq;
        e.Created = seq;
        e.Cancelled = false;
        seq++;
        queue.Enqueue(e, (e.Due, e.Seq));
        (owner.ScheduledCalls ??= new List<Entry>(2)).Add(e);
        pending++;
    }

    internal bool IsPending(Component owner, string? name)
    {
        if (owner.ScheduledCalls is not { } list) return false;
        foreach (var e in list)
            if (!e.Cancelled && (name is null || e.Name == name)) return true;
        return false;
    }

    internal void Cancel(Component owner, string? name)
    {
        if (owner.ScheduledCalls is not { Count: > 0 } list) return;
        // Cancelled entries stay in the queue until they come up; they are recycled then.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (name is not null && e.Name != name) continue;
            e.Cancelled = true;
            list.RemoveAt(i);
            pending--;
        }
    }

    /// <summary>Game time of the earliest pending call, or null.</summary>
    public double? NextDue
    {
        get
        {
            while (queue.TryPeek(out var e, out _) && e.Cancelled) Recycle(queue.Dequeue());
            return queue.TryPeek(out var f, out _) ? f.Due : null;
        }
    }

    /// <summary>Runs every call due by the current time, earliest first.</summary>
    internal void RunDue(EngineLog log)
    {
        // Calls scheduled while this runs (a method re-invoking itself with no delay) wait for the
        // next frame; otherwise such a method would keep the frame from ever ending.
        var firstNew = seq;
        while (queue.TryPeek(out var e, out _))
        {
            if (e.Cancelled) { Recycle(queue.Dequeue()); continue; }
            if (e.Due > time.time) break;
            queue.Dequeue();
            if (e.Created >= firstNew)
            {
                deferred.Add(e);
                continue;
            }
            var repeats = e.Repeat > 0f && !e.Owner.IsDestroyed;
            if (repeats)
            {
                e.Due += e.Repeat;
                e.Seq = seq++;
                queue.Enqueue(e, (e.Due, e.Seq));
            }
            else
            {
                Remove(e);
            }
            if (!e.Owner.IsDestroyed)
            {
                try { e.Action(e.Owner); }
                catch (Exception ex) { log.Exception($"Delayed call {e.Owner.GetType().Name}.{e.Name} failed", ex); }
            }
            if (!repeats) Recycle(e);
        }
        if (deferred.Count > 0)
        {
            foreach (var e in deferred)
                if (!e.Cancelled) queue.Enqueue(e, (e.Due, e.Seq));
                else Recycle(e);
            deferred.Clear();
        }
    }

    private void Remove(Entry e)
    {
        if (e.Owner.ScheduledCalls is { } list && list.Remove(e)) pending--;
    }

    private void Recycle(Entry e)
    {
        e.Owner = null!;
        e.Action = null!;
        free.Push(e);
    }

    /// <summary>A destroyed component's calls go, and so does its list.</summary>
    internal void CancelAllOf(Component owner)
    {
        Cancel(owner, null);
        owner.ScheduledCalls = null;
    }
}
