using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Quorvel.Platform;

/// <summary>
/// The frame loop and everything that lives in it. One <see cref="Step"/> is one frame:
/// finished HTTP replies are delivered, new components start, per-frame steps run, then due
/// delayed calls, routines and tweens advance, and finally a requested scene change is applied.
/// The window drives it from the real clock; tests and the simulation drive it with any
/// durations they like.
/// </summary>
public sealed class Engine
{
    private readonly List<Node> roots = new();
    // The per-frame steps, in the order the components joined them. A component that sleeps
    // (its step would change nothing until something wakes it) keeps its place in that order
    // but waits in the second list: the frame neither calls it nor asks it when it is next due.
    private ComponentRow updating = new(16);
    private ComponentRow sleeping = new(16);
    private long joinOrder;
    // While the frame's steps run: where they are and where they end, moved on by a sleeper
    // woken meanwhile so that it steps in this frame if its place comes after the one stepping.
    private bool inUpdates;
    private int updateIndex;
    private int updateEnd;
    // Sized for a whole screen waking at once: of a match screen's seven hundred components
    // about a hundred have a Start of their own (only those queue).
    private ComponentRow toStart = new(128);
    private ComponentRow startBatch = new(128);
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    // Work posted and not yet taken: a frame with none looks at one number instead of the queue.
    private int posted;
    private bool updatingDirty;
    // A sleeper was disabled or destroyed since the lists were last tidied.
    private bool sleepersDirty;
    private static readonly ConcurrentDictionary<Type, TypeSteps> OwnSteps = new();

    public Engine(EngineServices? services = null)
    {
        Time = new Time();
        Log = new EngineLog(() => Time.time);
        Services = services ?? EngineServices.Headless();
        Scheduler = new Scheduler(Time);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Scenes = new SceneManager(this);
        Input = new Input();
        Audio = new AudioMixer();
    }

    public Time Time { get; }
    public EngineLog Log { get; }
    public EngineServices Services { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public SceneManager Scenes { get; }
    public Input Input { get; }
    public AudioMixer Audio { get; }

    public IPreferences Preferences => Services.Preferences;
    public IRandomSource Random => Services.Random;
    public IHttpTransport Http => Services.Http;
    public IPhone Phone => Services.Phone;

    /// <summary>Root nodes in drawing order.</summary>
    public IReadOnlyList<Node> Roots => roots;
    public bool InStep { get; private set; }
    /// <summary>The input field that receives typed characters.</summary>
    public InputField? FocusedInput { get; set; }
    /// <summary>Components taking part in the per-frame step, awake or asleep.</summary>
    public int UpdatingCount => updating.Count + sleeping.Count;
    /// <summary>Components whose per-frame step runs every frame (those asleep do not count).</summary>
    public int AwakeCount => updating.Count;

    public Node CreateRoot(string name)
    {
        var n = new Node(this, name);
        AttachRoot(n);
        return n;
    }

    /// <summary>Finds an active node anywhere by name.</summary>
    public Node? Find(string name)
    {
        // The first active one in drawing order, depth first: a hidden node of that name must not
        // hide an active one after it. Under a hidden node every node is hidden, so its subtree
        // is passed by. The walk reads the tree in place and makes nothing.
        for (var i = 0; i < roots.Count; i++)
            if (FindActive(roots[i], name) is { } found) return found;
        return null;
    }

    private static Node? FindActive(Node n, string name)
    {
        if (!n.ActiveInHierarchy) return null;
        if (n.Name == name) return n;
        var children = n.Kids;
        for (var i = 0; i < children.Count; i++)
            if (FindActive(children[i], name) is { } found) return found;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots.ToArray())
        {
            var c = r.GetComponentInChildren<T>(includeInactive: false);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Sends a request through the HTTP transport without blocking the frame; its outcome is
    /// filled in on the main thread at the start of a later step.
    /// </summary>
    public HttpRequest Send(HttpRequest request)
    {
        Task<HttpReply> task;
        try { task = Http.SendAsync(request); }
        catch (Exception ex) { task = Task.FromResult(new HttpReply(0, "", ex.Message)); }
        Interlocked.Increment(ref inFlight);
        task.ContinueWith(t =>
        {
            var reply = t.IsCompletedSuccessfully ? t.Result : new HttpReply(0, "", t.Exception?.GetBaseException().Message ?? "cancelled");
            Post(() =>
            {
                Interlocked.Decrement(ref inFlight);
                request.Complete(reply);
            });
        }, TaskScheduler.Default);
        return request;
    }

    private int inFlight;

    /// <summary>Requests sent whose outcome has not been delivered yet.</summary>
    public int HttpInFlight => Volatile.Read(ref inFlight);

    /// <summary>Main-thread work queued and not yet run (it runs at the start of the next step).</summary>
    internal int PendingMainThreadWork => mainThreadQueue.Count;

    /// <summary>Queues work for the main thread; it runs at the start of the next step.</summary>
    public void Post(Action action)
    {
        // Counted first: the count is never below what the queue holds.
        Interlocked.Increment(ref posted);
        mainThreadQueue.Enqueue(action);
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds (scaled by <see cref="Time.timeScale"/>).</summary>
    public void Step(float deltaSeconds)
    {
        if (InStep) throw new InvalidOperationException("Step is not re-entrant.");
        InStep = true;
        try
        {
            var scaled = deltaSeconds * Time.timeScale;
            Time.unscaledDeltaTime = deltaSeconds;
            Time.unscaledTime += deltaSeconds;
            Time.deltaTime = scaled;
            Time.time += scaled;
            Time.frameCount++;

            if (Volatile.Read(ref posted) > 0) RunPosted();

            if (toStart.Count > 0) RunStarts();

            if (updating.Count > 0) RunUpdates(scaled);
            if (updatingDirty) TidyUpdating();

            // Each of these looks first whether it has anything to do, here, without a call:
            // most frames have nothing due in two of the three.
            if (Scheduler.AnyToTake(Time.time)) Scheduler.RunDue(Log);
            if (Routines.Running > 0) Routines.AdvanceAll(Time, Log);
            if (Tweens.Running > 0) Tweens.AdvanceAll(scaled, Time.frameCount);
            if (toStart.Count > 0) RunStarts();
        }
        finally
        {
            Input.EndFrame();
            InStep = false;
        }
        if (Scenes.PendingScene is not null) Scenes.ApplyPending();
    }

    private void RunPosted()
    {
        while (mainThreadQueue.TryDequeue(out var work))
        {
            Interlocked.Decrement(ref posted);
            try { work(); }
            catch (Exception ex) { Log.Exception("Main-thread work failed", ex); }
        }
    }

    // The per-frame steps of the components listed when the frame began. The loop runs inside
    // one guarded region rather than one per call: a step that fails is logged and the loop
    // goes on with the next. A sleeper woken by a step is put in its place at once; the loop
    // reads back where it is and where it ends after each step.
    private void RunUpdates(float scaled)
    {
        updateEnd = updating.Count;
        updateIndex = 0;
        inUpdates = true;
        try
        {
            while (updateIndex < updateEnd)
            {
                try
                {
                    for (; updateIndex < updateEnd; updateIndex++)
                    {
                        var c = updating[updateIndex];
                        if (c.Asleep || c.IsDestroyed || !c.Enabled || !c.Started) continue;
                        c.CallUpdate(scaled);
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception($"{updating[updateIndex].GetType().Name}.Update failed", ex);
                    updateIndex++;
                }
            }
        }
        finally
        {
            inUpdates = false;
        }
    }

    // Drops the disabled and destroyed from both rows and moves those fallen asleep into the
    // second one, keeping the order of the rest. The sleepers are looked through only when one
    // of them was disabled or destroyed meanwhile.
    private void TidyUpdating()
    {
        var awake = updating.Span;
        var kept = 0;
        for (var i = 0; i < awake.Length; i++)
        {
            var c = awake[i];
            if (c.IsDestroyed || !c.Enabled)
            {
                c.InUpdating = false;
                c.Asleep = false;
            }
            else if (c.Asleep)
            {
                c.InSleeping = true;
                sleeping.Add(c);
            }
            else
            {
                // Those before the first one dropped stay where they are: no store.
                if (kept != i) updating.Put(kept, c);
                kept++;
            }
        }
        if (kept < awake.Length) updating.Truncate(kept);
        updatingDirty = false;
        if (!sleepersDirty) return;
        sleepersDirty = false;
        var asleep = sleeping.Span;
        kept = 0;
        for (var i = 0; i < asleep.Length; i++)
        {
            var c = asleep[i];
            if (c.IsDestroyed || !c.Enabled)
            {
                c.InUpdating = false;
                c.Asleep = false;
                c.InSleeping = false;
            }
            else
            {
                if (kept != i) sleeping.Put(kept, c);
                kept++;
            }
        }
        if (kept < asleep.Length) sleeping.Truncate(kept);
    }

    internal void Sleep(Component c)
    {
        if (c.Asleep || !c.InUpdating || !c.Enabled || c.IsDestroyed) return;
        c.Asleep = true;
        // It leaves the frame's list when the list is next tidied; until then it is passed over.
        updatingDirty = true;
    }

    internal void Wake(Component c)
    {
        // A disabled sleeper wakes when it is enabled again; a destroyed one never.
        if (!c.Asleep || c.IsDestroyed || !c.Enabled) return;
        c.Asleep = false;
        if (!c.InSleeping) return;
        c.InSleeping = false;
        var was = sleeping.IndexOf(c);
        if (was >= 0) sleeping.RemoveAt(was);
        // Back into its place in the order of joining (the row is short).
        var at = updating.Count;
        while (at > 0 && updating[at - 1].JoinOrder > c.JoinOrder) at--;
        updating.Insert(at, c);
        if (!inUpdates) return;
        // Placed before the one stepping now: its turn in this frame has gone by, as it would
        // have had it stayed listed. Placed after: it steps in this frame.
        if (at <= updateIndex) updateIndex++;
        updateEnd++;
    }

    /// <summary>Steps frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds, float frame = 1f / 60f)
    {
        if (Time.timeScale <= 0f) throw new InvalidOperationException("Game time does not advance while timeScale is 0.");
        var end = Time.time + seconds;
        while (Time.time < end - 1e-9)
            Step((float)Math.Min(frame, (end - Time.time) / Math.Max(Time.timeScale, 1e-6f)));
    }

    /// <summary>Steps frames until the condition holds or the game-time limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frame = 1f / 60f)
    {
        if (Time.timeScale <= 0f) throw new InvalidOperationException("Game time does not advance while timeScale is 0.");
        var end = Time.time + maxSeconds;
        while (!condition())
        {
            if (Time.time >= end) return false;
            Step(frame);
        }
        return true;
    }

    /// <summary>
    /// Seconds of game time until something is due: the next delayed call, timed routine wait,
    /// tween end or per-frame component's <see cref="Component.NextEventTime"/>. Null when
    /// nothing is scheduled; 0 when a routine or a per-frame component needs the next frame.
    /// </summary>
    public double? SecondsUntilNextEvent() => TryNextEventWait(out var wait) ? wait : null;

    // As SecondsUntilNextEvent, with a flag beside a plain number: asked before every frame.
    private bool TryNextEventWait(out double wait)
    {
        var now = Time.time;
        var any = false;
        var next = 0d;
        if (Scheduler.TryNextDue(out var due)) { next = due; any = true; }
        if (Routines.Running > 0 && Routines.NextWake(now, out var r) && (!any || r < next)) { next = r; any = true; }
        if (Tweens.Running > 0 && Tweens.NextEnd(now, out var t) && (!any || t < next)) { next = t; any = true; }
        var steps = updating.Span;
        for (var i = 0; i < steps.Length; i++)
        {
            var c = steps[i];
            if (c.Asleep || c.IsDestroyed || !c.Enabled) continue;
            var w = c.NextEventTime ?? now;
            if (double.IsPositiveInfinity(w)) continue;
            if (!any || w < next) { next = w; any = true; }
        }
        wait = any ? Math.Max(0, next - now) : 0d;
        return any;
    }

    /// <summary>
    /// Steps once, jumping the clock straight to the next thing that is due (at most
    /// <paramref name="maxStep"/>, at least <paramref name="minStep"/> seconds). Returns the game
    /// seconds advanced. The same frame loop runs; only the frame lengths differ.
    /// </summary>
    public float StepToNextEvent(float maxStep, float minStep = 1f / 60f)
    {
        var dt = TryNextEventWait(out var wait) ? (float)Math.Clamp(wait + 1e-6, minStep, maxStep) : maxStep;
        var scale = Math.Max(Time.timeScale, 1e-6f);
        Step(dt / scale);
        return dt;
    }

    // ---- lifecycle plumbing ----

    // The lists and maps lent for a destroy or a copy are kept per thread, not per engine: a
    // list grown to a whole screen's nodes serves the next engine on the thread too (the
    // simulation makes one engine per match), and a returned one holds nothing.
    [ThreadStatic] private static Stack<List<Node>>? nodeLists;

    internal List<Node> RentNodeList() => nodeLists is { Count: > 0 } lists ? lists.Pop() : new List<Node>();

    internal void ReturnNodeList(List<Node> list)
    {
        list.Clear();
        (nodeLists ??= new Stack<List<Node>>()).Push(list);
    }

    [ThreadStatic] private static Stack<Dictionary<object, object>>? copyMaps;

    internal Dictionary<object, object> RentCopyMap() =>
        copyMaps is { Count: > 0 } maps ? maps.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

    internal void ReturnCopyMap(Dictionary<object, object> map)
    {
        map.Clear();
        (copyMaps ??= new Stack<Dictionary<object, object>>()).Push(map);
    }

    internal void AttachRoot(Node n)
    {
        n.IsRootAttached = true;
        roots.Add(n);
    }

    internal void DetachRoot(Node n)
    {
        n.IsRootAttached = false;
        Node.RemoveFrom(roots, n);
    }

    internal void BringRootToFront(Node n)
    {
        if (Node.RemoveFrom(roots, n)) roots.Add(n);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.Node.ActiveInHierarchy) Activate(c);
    }

    internal void OnHierarchyActiveChanged(Node n, bool active) => ApplyActiveChange(n, active);

    // A descendant of the changed node follows it only if every node between them is itself
    // active: the walk goes into a child only when the child is shown. Indexed loops, no copies:
    // the callbacks may add components (they are activated once, the checks make it idempotent).
    // A component with nothing for the engine to call or keep (most are pictures and texts) is
    // passed by unread (the node marks the places of the others), and a node with only such
    // components is not looked into at all: their flags
    // matter to nothing, and are brought up to date if one comes to own a routine.
    private void ApplyActiveChange(Node d, bool active)
    {
        if (d.HasHookedComponents)
        {
            for (var i = 0; i < d.ComponentCount; i++)
            {
                if (!d.MayBeHooked(i)) continue;
                var c = d.ComponentAt(i);
                if (c.IsDestroyed || c.Passive) continue;
                if (active) Activate(c);
                else Deactivate(c);
            }
        }
        var children = d.Kids;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) ApplyActiveChange(children[i], active);
    }

    internal void OnComponentEnabledChanged(Component c, bool enabled)
    {
        if (enabled) Activate(c);
        else Deactivate(c);
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c.HasAwake)
            {
                try { c.CallAwake(); }
                catch (Exception ex) { Log.Exception($"{c.GetType().Name}.Awake failed", ex); }
                if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
            }
        }
        if (!c.enabled || c.Enabled) return;
        c.Enabled = true;
        if (c.HasOnEnable)
        {
            try { c.CallOnEnable(); }
            catch (Exception ex) { Log.Exception($"{c.GetType().Name}.OnEnable failed", ex); }
        }
        if (!c.Started)
        {
            // A type without a Start of its own has nothing to run first: it counts as started
            // at once. Its first per-frame step still comes with the next frame's steps, as it
            // would after the starts run; it only takes no place in the queue of starts.
            if (c.HasStart) toStart.Add(c);
            else c.Started = true;
        }
        if (!c.InUpdating && c.HasUpdate)
        {
            c.InUpdating = true;
            c.JoinOrder = ++joinOrder;
            updating.Add(c);
        }
        // Shown or enabled again, a sleeper steps again: what it slept on may have changed meanwhile.
        else if (c.Asleep) Wake(c);
    }

    private void Deactivate(Component c)
    {
        if (!c.Enabled) return;
        c.Enabled = false;
        if (c.OwnsRoutines) Routines.StopOwned(c, null);
        if (c.HasOnDisable)
        {
            try { c.CallOnDisable(); }
            catch (Exception ex) { Log.Exception($"{c.GetType().Name}.OnDisable failed", ex); }
        }
        // Only a component in the list of per-frame steps has a place there to tidy.
        if (c.InUpdating)
        {
            updatingDirty = true;
            if (c.InSleeping) sleepersDirty = true;
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        c.IsDestroyed = true;
        Scheduler.CancelAllOf(c);
        if (c.OwnsRoutines) Routines.StopOwned(c, null);
        if (c.Awoken && c.HasOnDestroy)
        {
            try { c.CallOnDestroy(); }
            catch (Exception ex) { Log.Exception($"{c.GetType().Name}.OnDestroy failed", ex); }
        }
        if (c.InUpdating) updatingDirty = true;
    }

    private void RunStarts()
    {
        // Start may add components, which queue further starts; run until settled.
        // The batch is taken by swapping the two rows: nothing is copied.
        while (toStart.Count > 0)
        {
            (toStart, startBatch) = (startBatch, toStart);
            try
            {
                for (var i = 0; i < startBatch.Count; i++)
                {
                    var c = startBatch[i];
                    if (c.Started || c.IsDestroyed || !c.Enabled) continue;
                    c.Started = true;
                    try { c.CallStart(); }
                    catch (Exception ex) { Log.Exception($"{c.GetType().Name}.Start failed", ex); }
                }
            }
            finally
            {
                startBatch.Truncate(0);
            }
        }
    }

    /// <summary>Which lifecycle steps a component type has of its own; Known is always set.</summary>
    [Flags]
    internal enum TypeSteps : byte
    {
        Known = 1,
        Update = 2,
        Start = 4,
        Awake = 8,
        OnEnable = 16,
        OnDisable = 32,
        OnDestroy = 64,
        /// <summary>Any of them: without one, showing and hiding the component calls nothing and lists it nowhere.</summary>
        Any = Update | Start | Awake | OnEnable | OnDisable | OnDestroy,
    }

    /// <summary>The steps of exactly T, found once.</summary>
    internal static class StepsOfType<T> where T : Component
    {
        public static readonly TypeSteps Steps = StepsOf(typeof(T));
    }

    internal static TypeSteps StepsOf(Type t) => OwnSteps.GetOrAdd(t, static type =>
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var steps = TypeSteps.Known;
        bool Own(string name, Type[] parameters) =>
            type.GetMethod(name, Flags, parameters) is { } m && m.DeclaringType != typeof(Component);
        if (Own("Update", [typeof(float)])) steps |= TypeSteps.Update;
        if (Own("Start", Type.EmptyTypes)) steps |= TypeSteps.Start;
        if (Own("Awake", Type.EmptyTypes)) steps |= TypeSteps.Awake;
        if (Own("OnEnable", Type.EmptyTypes)) steps |= TypeSteps.OnEnable;
        if (Own("OnDisable", Type.EmptyTypes)) steps |= TypeSteps.OnDisable;
        if (Own("OnDestroy", Type.EmptyTypes)) steps |= TypeSteps.OnDestroy;
        return steps;
    });
}
