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

    /// <summary>
    /// A component's pending calls, and the method its latest call was made for: a component
    /// nearly always schedules the same name again, and then finds its target here.
    /// </summary>
    internal sealed class OwnCalls : List<Entry>
    {
        public OwnCalls() : base(2) { }

        public string? LastName;
        public Action<Component>? LastTarget;
    }

    // The calls in the queue, latest first: the next one due is the last, taken off without
    // moving the rest. A new call nearly always goes in last of all but the few already
    // waiting, so it is put in its place by moving those few up one. The order is by due time
    // and, at equal times, by sequence number (the order in which they were made or requeued).
    private Entry[] queue = new Entry[8];
    private int queued;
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
        Enqueue(e);
        (owner.ScheduledCalls ??= new OwnCalls()).Add(e);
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
    public double? NextDue => TryNextDue(out var due) ? due : null;

    /// <summary>Game time of the earliest pending call; false when none is pending.</summary>
    internal bool TryNextDue(out double due)
    {
        while (queued > 0)
        {
            var e = queue[queued - 1];
            if (!e.Cancelled)
            {
                due = e.Due;
                return true;
            }
            Recycle(TakeNext());
        }
        due = 0d;
        return false;
    }

    private void Enqueue(Entry e)
    {
        if (queued == queue.Length)
        {
            // Mostly withdrawn calls waiting to come up: they go now rather than the queue growing.
            if (queued - pending > queued / 2) DropCancelled();
            if (queued == queue.Length) Array.Resize(ref queue, queue.Length * 2);
        }
        var items = queue;
        var at = queued;
        // Those due before it (or at its time, made before it) stay after it.
        while (at > 0 && Before(items[at - 1], e))
        {
            items[at] = items[at - 1];
            at--;
        }
        items[at] = e;
        queued++;
    }

    private void DropCancelled()
    {
        var kept = 0;
        for (var i = 0; i < queued; i++)
        {
            var e = queue[i];
            if (e.Cancelled) Recycle(e);
            else queue[kept++] = e;
        }
        Array.Clear(queue, kept, queued - kept);
        queued = kept;
    }

    // Compared as the times' own order has it (a time that is not a number comes first).
    private static bool Before(Entry a, Entry b)
    {
        var byTime = a.Due.CompareTo(b.Due);
        return byTime < 0 || (byTime == 0 && a.Seq < b.Seq);
    }

    private Entry TakeNext()
    {
        var e = queue[--queued];
        queue[queued] = null!;
        return e;
    }

    /// <summary>
    /// Whether <see cref="RunDue"/> would take anything off the queue at <paramref name="now"/>:
    /// a call due by then, or a withdrawn one waiting to be recycled.
    /// </summary>
    internal bool AnyToTake(double now)
    {
        if (queued == 0) return false;
        var e = queue[queued - 1];
        return e.Cancelled || e.Due <= now;
    }

    /// <summary>Runs every call due by the current time, earliest first.</summary>
    internal void RunDue(EngineLog log)
    {
        // Calls scheduled while this runs (a method re-invoking itself with no delay) wait for the
        // next frame; otherwise such a method would keep the frame from ever ending.
        var firstNew = seq;
        var now = time.time;
        while (queued > 0)
        {
            var e = queue[queued - 1];
            if (e.Cancelled) { Recycle(TakeNext()); continue; }
            if (e.Due > now) break;
            TakeNext();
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
                Enqueue(e);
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
                if (!e.Cancelled) Enqueue(e);
                else Recycle(e);
            deferred.Clear();
        }
    }

    // Out of its owner's list, found by reference (the list holds a call or two).
    private void Remove(Entry e)
    {
        if (e.Owner.ScheduledCalls is not { } list) return;
        for (var i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], e)) continue;
            list.RemoveAt(i);
            pending--;
            return;
        }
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
