using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorvel.Platform;

/// <summary>
/// The parameterless methods that named delayed calls target, found once per component type and
/// name and kept as one open delegate that takes the component: scheduling a call then costs no
/// reflection and no new delegate.
/// </summary>
internal static class InvokeTargets
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> Cache = new();
    // The same, keyed by the name's string object rather than its text: the names are nearly
    // always the same literals (nameof), and such a key is found without reading the text.
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> ByReference = new(SameObjects.Instance);

    // In front of both, the latest answers in a few slots, one per hash of the type's and the
    // name's objects: a slot holds one immutable entry, so threads sharing it see whole entries.
    private sealed record Recent(Type Type, string Name, Action<Component> Action);

    private const int RecentSlots = 64;
    private static readonly Recent?[] Latest = new Recent?[RecentSlots];

    public static Action<Component> Resolve(Component owner, string methodName)
    {
        var type = owner.GetType();
        var slot = (RuntimeHelpers.GetHashCode(type) ^ RuntimeHelpers.GetHashCode(methodName)) & (RecentSlots - 1);
        if (Latest[slot] is { } recent && ReferenceEquals(recent.Type, type) && ReferenceEquals(recent.Name, methodName)) return recent.Action;
        var key = (type, methodName);
        if (ByReference.TryGetValue(key, out var known))
        {
            Latest[slot] = new Recent(type, methodName, known);
            return known;
        }
        var action = Cache.GetOrAdd(key, static key => Build(key.Item1, key.Item2));
        // Names made at run time are not kept by their object: each would stay for good.
        if (string.IsInterned(methodName) is { } interned && ReferenceEquals(interned, methodName)) ByReference.TryAdd(key, action);
        return action;
    }

    private sealed class SameObjects : IEqualityComparer<(Type, string)>
    {
        public static readonly SameObjects Instance = new();

        public bool Equals((Type, string) x, (Type, string) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((Type, string) key) => HashCode.Combine(RuntimeHelpers.GetHashCode(key.Item1), RuntimeHelpers.GetHashCode(key.Item2));
    }

    private static Action<Component> Build(Type type, string methodName)
    {
        MethodInfo? m = null;
        for (var t = type; t is not null && m is null; t = t.BaseType)
            m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (m is null) throw new MissingMethodException(type.Name, methodName);
        var open = typeof(InvokeTargets).GetMethod(nameof(Open), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(m.DeclaringType!);
        return (Action<Component>)open.Invoke(null, [m])!;
    }

    // The delegate is only ever called with the component it was resolved for (the scheduler
    // hands each call its own owner, whose type the delegate was found by, a T or one derived
    // from it): the component is passed on as a T without a cast check, which in code shared
    // by every component type would look the type up on each call.
    private static Action<Component> Open<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call(Unsafe.As<T>(c));
    }
}
