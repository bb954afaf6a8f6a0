namespace Quorvel.Platform;

/// <summary>
/// The answer of <see cref="Node.GetComponent{T}"/> for a node that is asked again and again
/// (a seat's dice or clock, every turn), kept beside whoever asks. It is looked up again when
/// the node asked for is another one, or when the component found has been destroyed; otherwise
/// it is still the answer, since components are only ever added after it. Held in a field and
/// used in place: a copy keeps its own answer.
/// </summary>
public struct CachedComponent<T> where T : Component
{
    private Node? node;
    private T? component;

    /// <summary>The first live component of type T on <paramref name="of"/>, or null.</summary>
    public T? Of(Node? of)
    {
        if (of is null) return null;
        var c = component;
        if (c is not null && ReferenceEquals(of, node) && !c.IsDestroyed) return c;
        node = of;
        return component = of.GetComponent<T>();
    }
}
