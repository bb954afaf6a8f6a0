using System.Reflection;

namespace Quorvel.Platform;

/// <summary>Cached look-up of the parameterless methods that named delayed calls target.</summary>
internal static class InvokeTargets
{
    private static readonly Dictionary<(Type, string), MethodInfo> Cache = new();

    public static Action Resolve(Component owner, string methodName)
    {
        var key = (owner.GetType(), methodName);
        MethodInfo? m;
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out m))
            {
                for (var t = owner.GetType(); t is not null && m is null; t = t.BaseType)
                    m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is null) throw new MissingMethodException(owner.GetType().Name, methodName);
                Cache[key] = m;
            }
        }
        return (Action)m.CreateDelegate(typeof(Action), owner);
    }
}
