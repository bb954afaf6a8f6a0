namespace Quorvel.Platform;

/// <summary>Named delayed calls, kept in order of their due time.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action<Component> Action;
        public double Due;
        public float Repeat;
        public long Seq;
        /// <summary>Sequence number at scheduling; unlike <see cref="Seq"/> it stays as it was when a repeat is requeued.</summary>
        public long Created;
        public bool Cancelled;
    }

    private readonly PriorityQueue<Entry, (double, long)> queue = new();
    private readonly Dictionary<Component, List<Entry>> byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Time time;
    private long seq;

    internal Scheduler(Time time) => this.time = time;

    public int PendingCount => byOwner.Values.Sum(l => l.Count);

    internal void Schedule(Component owner, string name, float delay, Action<Component> action, float repeat)
    {
        var e = new Entry { Owner = owner, Name = name, Action = action, Due = time.time + Math.Max(0f, delay), Repeat = repeat, Seq = seq, Created = seq };
        seq++;
        queue.Enqueue(e, (e.Due, e.Seq));
        if (!byOwner.TryGetValue(owner, out var list)) byOwner[owner] = list = new List<Entry>();
        list.Add(e);
    }

    internal bool IsPending(Component owner, string? name) =>
        byOwner.TryGetValue(owner, out var list) && list.Any(e => !e.Cancelled && (name is null || e.Name == name));

    internal void Cancel(Component owner, string? name)
    {
        if (!byOwner.TryGetValue(owner, out var list)) return;
        foreach (var e in list)
            if (name is null || e.Name == name) e.Cancelled = true;
        list.RemoveAll(e => e.Cancelled);
        if (list.Count == 0) byOwner.Remove(owner);
    }

    /// <summary>Game time of the earliest pending call, or null.</summary>
    public double? NextDue
    {
        get
        {
            while (queue.TryPeek(out var e, out _) && e.Cancelled) queue.Dequeue();
            return queue.TryPeek(out var f, out _) ? f.Due : null;
        }
    }

    /// <summary>Runs every call due by the current time, earliest first.</summary>
    internal void RunDue(EngineLog log)
    {
        // Calls scheduled while this runs (a method re-invoking itself with no delay) wait for the
        // next frame; otherwise such a method would keep the frame from ever ending.
        var firstNew = seq;
        List<Entry>? deferred = null;
        while (queue.TryPeek(out var e, out _))
        {
            if (e.Cancelled) { queue.Dequeue(); continue; }
            if (e.Due > time.time) break;
            queue.Dequeue();
            if (e.Created >= firstNew)
            {
                (deferred ??= new List<Entry>()).Add(e);
                continue;
            }
            if (e.Repeat > 0f && !e.Owner.IsDestroyed)
            {
                e.Due += e.Repeat;
                e.Seq = seq++;
                queue.Enqueue(e, (e.Due, e.Seq));
            }
            else
            {
                Remove(e);
            }
            if (e.Owner.IsDestroyed) continue;
            try { e.Action(e.Owner); }
            catch (Exception ex) { log.Exception($"Delayed call {e.Owner.GetType().Name}.{e.Name} failed", ex); }
        }
        if (deferred is not null)
            foreach (var e in deferred)
                if (!e.Cancelled) queue.Enqueue(e, (e.Due, e.Seq));
    }

    private void Remove(Entry e)
    {
        if (!byOwner.TryGetValue(e.Owner, out var list)) return;
        list.Remove(e);
        if (list.Count == 0) byOwner.Remove(e.Owner);
    }

    internal void CancelAllOf(Component owner) => Cancel(owner, null);
}
