using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvel.Platform;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. The engine calls <see cref="Awake"/> when the
/// component first becomes active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it is shown
/// and hidden, <see cref="Start"/> before its first frame, <see cref="Update"/> once per frame
/// (only for types that override it) and <see cref="OnDestroy"/> when it goes away.
/// </summary>
public abstract class Component
{
    private Node? node;

    public Node Node => node ?? throw NotAttached();
    public Engine Engine => Node.Engine;
    public EngineLog Log => Node.Engine.Log;
    public Time Time => Node.Engine.Time;

    private static InvalidOperationException NotAttached() => new("The component is not attached to a node.");

    /// <summary>A disabled component gets no per-frame step; its node stays as it is.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (node is not null && !IsDestroyed && node.ActiveInHierarchy) Engine.OnComponentEnabledChanged(this, value);
        }
    }

    private bool enabledSelf = true;

    internal bool Awoken { get; set; }
    /// <summary>In the engine's list of per-frame steps (kept there until the list is next tidied).</summary>
    internal bool InUpdating { get; set; }
    /// <summary>Out of the frame's steps until woken (<see cref="Sleep"/>).</summary>
    internal bool Asleep { get; set; }
    /// <summary>Waiting in the engine's list of sleepers (kept there until woken or tidied away).</summary>
    internal bool InSleeping { get; set; }
    /// <summary>When the component joined the per-frame steps: a woken sleeper goes back to its place by it.</summary>
    internal long JoinOrder { get; set; }
    /// <summary>This component's pending named delayed calls (kept by the engine's scheduler).</summary>
    internal Scheduler.OwnCalls? ScheduledCalls { get; set; }
    // Whether the type has a per-frame step and a Start of its own, asked of the type once per component.
    private Engine.TypeSteps typeSteps;
    private Engine.TypeSteps Steps => typeSteps != 0 ? typeSteps : typeSteps = Engine.StepsOf(GetType());

    /// <summary>Sets the steps of a component made as exactly that type, found once per type without a lookup.</summary>
    internal void KnowSteps(Engine.TypeSteps steps) => typeSteps = steps;
    internal bool HasUpdate => (Steps & Engine.TypeSteps.Update) != 0;
    internal bool HasStart => (Steps & Engine.TypeSteps.Start) != 0;
    internal bool HasAwake => (Steps & Engine.TypeSteps.Awake) != 0;
    internal bool HasOnEnable => (Steps & Engine.TypeSteps.OnEnable) != 0;
    internal bool HasOnDisable => (Steps & Engine.TypeSteps.OnDisable) != 0;
    internal bool HasOnDestroy => (Steps & Engine.TypeSteps.OnDestroy) != 0;
    /// <summary>A routine has been started with this component as its owner: hiding it must stop them.</summary>
    internal bool OwnsRoutines { get; private set; }
    /// <summary>
    /// Nothing to call or keep as the component is shown or hidden: its type has no lifecycle
    /// step of its own and it has never owned a routine. The walks that show and hide nodes pass
    /// such a component by; only <see cref="Enabled"/> of its flags is ever read, once it owns a
    /// routine, and it is set then.
    /// </summary>
    internal bool Passive => (Steps & Engine.TypeSteps.Any) == 0 && !OwnsRoutines;

    private void OwnRoutines()
    {
        if (OwnsRoutines) return;
        var wasPassive = Passive;
        OwnsRoutines = true;
        if (!wasPassive || node is null) return;
        // From now on its node's walks take it in: they start from where it stands.
        Enabled = isActiveAndEnabled;
        node.CountHooked(this);
    }
    internal bool Started { get; set; }
    internal bool Enabled { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component is active: enabled, on a node shown in the hierarchy, not destroyed.</summary>
    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && node is not null && node.ActiveInHierarchy;

    internal void Attach(Node n) => node = n;
    internal bool IsAttached => node is not null;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    /// <summary>Per-frame step with the frame's (scaled) duration in seconds.</summary>
    protected virtual void Update(float deltaTime) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// For a component with a per-frame step: the game time at which that step next changes
    /// something (a clock running out, an animation ending); <see cref="double.PositiveInfinity"/>
    /// when it is idle; null (the default) when every frame matters. The fast stepper of the
    /// simulation jumps the clock to the earliest such time; the window ignores it.
    /// </summary>
    public virtual double? NextEventTime => null;

    /// <summary>
    /// For a component with a per-frame step: leaves the frame's steps until <see cref="Wake"/>
    /// is called or the component is enabled or shown again. For a step that would change
    /// nothing until something else happens (a key, an animation asked to play): the frame
    /// neither calls it nor asks its <see cref="NextEventTime"/> meanwhile. A sleeper keeps its
    /// place in the order of the steps; woken while the steps run, it steps in that frame if its
    /// place comes after the one stepping.
    /// </summary>
    protected void Sleep()
    {
        if (node is not null) node.Engine.Sleep(this);
    }

    /// <summary>As <see cref="Sleep"/>, woken also by the next key, pointer or typed input.</summary>
    protected void SleepUntilInput()
    {
        if (node is null || !InUpdating || !Enabled || IsDestroyed) return;
        var engine = node.Engine;
        engine.Sleep(this);
        engine.Input.WakeOnInput(this);
    }

    /// <summary>Brings a sleeping component back into the frame's steps; nothing for one awake.</summary>
    public void Wake()
    {
        if (Asleep && node is not null) node.Engine.Wake(this);
    }

    /// <summary>The component sleeps out of the frame's steps (see <see cref="Sleep"/>).</summary>
    public bool IsAsleep => Asleep;

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate(float dt) => Update(dt);
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // ---- named delayed calls ----

    /// <summary>
    /// Calls this component's parameterless method <paramref name="methodName"/> after
    /// <paramref name="delay"/> seconds. Scheduling a name that is already pending adds a second call.
    /// </summary>
    public void Invoke(string methodName, float delay)
    {
        var action = TargetOf(methodName);
        Engine.Scheduler.Schedule(this, methodName, delay, action, 0f);
    }

    /// <summary>Calls the method after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        var action = TargetOf(methodName);
        Engine.Scheduler.Schedule(this, methodName, delay, action, repeatRate);
    }

    // The method a call of that name runs: the same name object as this component's latest
    // call finds it beside the component's own pending calls, without a lookup.
    private Action<Component> TargetOf(string methodName)
    {
        var calls = ScheduledCalls;
        if (calls is not null && ReferenceEquals(calls.LastName, methodName)) return calls.LastTarget!;
        var target = InvokeTargets.Resolve(this, methodName);
        calls ??= ScheduledCalls = new Scheduler.OwnCalls();
        calls.LastName = methodName;
        calls.LastTarget = target;
        return target;
    }

    // A component with no call pending (nearly always, when a turn withdraws its pawns' calls)
    // answers from its own list, without going to the engine.
    public bool IsInvoking(string methodName) => ScheduledCalls is { Count: > 0 } && Engine.Scheduler.IsPending(this, methodName);
    public bool IsInvoking() => ScheduledCalls is { Count: > 0 } && Engine.Scheduler.IsPending(this, null);
    /// <summary>Withdraws every pending call of that name made by this component.</summary>
    public void CancelInvoke(string methodName)
    {
        if (ScheduledCalls is { Count: > 0 }) Engine.Scheduler.Cancel(this, methodName);
    }

    public void CancelInvoke()
    {
        if (ScheduledCalls is { Count: > 0 }) Engine.Scheduler.Cancel(this, null);
    }

    // ---- resumable routines ----

    /// <summary>
    /// Starts a resumable routine. It runs at once up to its first wait; it may yield
    /// <c>null</c> (the next frame), <see cref="WaitForSeconds"/>, an <see cref="HttpRequest"/>
    /// (its completion) or another <see cref="IEnumerator"/> (runs it to its end). Routines stop
    /// when the component's node is hidden or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null)
    {
        OwnRoutines();
        var r = new Routine(this, routine, name);
        Engine.Routines.Start(r);
        return r;
    }

    /// <summary>
    /// Starts <paramref name="routine"/> in the routine object <paramref name="finished"/> when
    /// that one is this component's, has the same name, is over and has left the engine's list;
    /// otherwise in a new one. For a routine started over and over whose object nobody else keeps.
    /// </summary>
    public Routine StartRoutine(Routine? finished, IEnumerator routine, string? name = null)
    {
        if (finished is not { IsDone: true, Listed: false } || !ReferenceEquals(finished.Owner, this) || finished.Name != name)
            return StartRoutine(routine, name);
        OwnRoutines();
        finished.Restart(routine);
        Engine.Routines.Start(finished);
        return finished;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopRoutines(string name) => Engine.Routines.StopOwned(this, name);
    public void StopAllRoutines() => Engine.Routines.StopOwned(this, null);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Field-by-field copy used by <see cref="Node.Instantiate"/>; override to deep-copy lists.</summary>
    protected internal virtual Component CloneForInstantiate()
    {
        // Found once on the template, they come with every copy.
        _ = Steps;
        var copy = (Component)MemberwiseClone();
        copy.node = null;
        copy.Awoken = false;
        copy.InUpdating = false;
        copy.Asleep = false;
        copy.InSleeping = false;
        copy.JoinOrder = 0;
        copy.ScheduledCalls = null;
        copy.OwnsRoutines = false;
        copy.Started = false;
        copy.Enabled = false;
        copy.IsDestroyed = false;
        return copy;
    }

    // Per component type, the fields that can hold a reference to remap: every field but those of
    // value types and strings, found once (a copy of the chat's buttons asks for them by the dozen).
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    private static FieldInfo[] ReferenceFieldsOf(Type type) => ReferenceFields.GetOrAdd(type, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) fields.Add(f);
        return fields.ToArray();
    });

    internal void RemapReferences(Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFieldsOf(GetType()))
        {
            // Read-only fields (get-only properties, readonly lists) are remapped too: a copy
            // must never share a list with its template nor point into the template's subtree.
            var value = f.GetValue(this);
            if (value is null) continue;
            if (value is Node || value is Component)
            {
                if (map.TryGetValue(value, out var mapped)) f.SetValue(this, mapped);
            }
            else if (value is Array arr && (typeof(Node).IsAssignableFrom(arr.GetType().GetElementType()) || typeof(Component).IsAssignableFrom(arr.GetType().GetElementType())))
            {
                var copy = (Array)arr.Clone();
                for (var i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                f.SetValue(this, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType && IsNodeOrComponentList(value.GetType()))
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) copy.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(this, copy);
            }
        }
    }

    private static bool IsNodeOrComponentList(Type t)
    {
        var arg = t.GetGenericArguments()[0];
        return typeof(Node).IsAssignableFrom(arg) || typeof(Component).IsAssignableFrom(arg);
    }
}
