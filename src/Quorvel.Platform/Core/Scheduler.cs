namespace Quorvel.Platform;

/// <summary>Named delayed calls, kept in order of their due time.</summary>
public sealed class Scheduler
{
    private sealed class Entry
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
    // Each owner keeps its list for as long as it lives: a component that schedules again and
    // again (every turn) reuses it instead of making a new one each time.
    private readonly Dictionary<Component, List<Entry>> byOwner = new(ReferenceEqualityComparer.Instance);
    // Entries that left the queue for good, ready for the next call: one is made per call in
    // flight, not per call.
    private readonly Stack<Entry> free = new();
    private readonly List<Entry> deferred = new();
    private readonly Time time;
    private long seq;

    internal Scheduler(Time time) => this.time = time;

    public int PendingCount
    {
        get
        {
            var n = 0;
            foreach (var list in byOwner.Values) n += list.Count;
            return n;
        }
    }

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
        if (!byOwner.TryGetValue(owner, out var list)) byOwner[owner] = list = new List<Entry>(2);
        list.Add(e);
    }

    internal bool IsPending(Component owner, string? name)
    {
        if (!byOwner.TryGetValue(owner, out var list)) return false;
        foreach (var e in list)
            if (!e.Cancelled && (name is null || e.Name == name)) return true;
        return false;
    }

    internal void Cancel(Component owner, string? name)
    {
        if (!byOwner.TryGetValue(owner, out var list)) return;
        // Cancelled entries stay in the queue until they come up; they are recycled then.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (name is not null && e.Name != name) continue;
            e.Cancelled = true;
            list.RemoveAt(i);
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
        if (byOwner.TryGetValue(e.Owner, out var list)) list.Remove(e);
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
        byOwner.Remove(owner);
    }
}
