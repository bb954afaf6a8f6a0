using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvel.Platform;

/// <summary>
/// The parameterless methods that named delayed calls target, found once per component type and
/// name and kept as one open delegate that takes the component: scheduling a call then costs no
/// reflection and no new delegate.
/// </summary>
internal static class InvokeTargets
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> Cache = new();

    public static Action<Component> Resolve(Component owner, string methodName) =>
        Cache.GetOrAdd((owner.GetType(), methodName), static key => Build(key.Item1, key.Item2));

    private static Action<Component> Build(Type type, string methodName)
    {
        MethodInfo? m = null;
        for (var t = type; t is not null && m is null; t = t.BaseType)
            m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (m is null) throw new MissingMethodException(type.Name, methodName);
        var open = typeof(InvokeTargets).GetMethod(nameof(Open), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(m.DeclaringType!);
        return (Action<Component>)open.Invoke(null, [m])!;
    }

    private static Action<Component> Open<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }
}
