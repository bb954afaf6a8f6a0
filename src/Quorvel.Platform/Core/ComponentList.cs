using System.Collections;

namespace Quorvel.Platform;

/// <summary>
/// A node's components as they stand, read straight from the node: no copy and nothing made to
/// read them (the renderer and the input walk every node's components every frame). A component
/// added or removed while it is read shows at once.
/// </summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly Node node;

    internal ComponentList(Node node) => this.node = node;

    public int Count => node.ComponentCount;

    public Component this[int index] => node.ComponentAt(index);

    public Enumerator GetEnumerator() => new(node);

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the components by index; one removed meanwhile shifts the rest down, as in a list.</summary>
    public struct Enumerator : IEnumerator<Component>
    {
        private readonly Node node;
        private int index;

        internal Enumerator(Node node)
        {
            this.node = node;
            index = -1;
        }

        public readonly Component Current => node.ComponentAt(index);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < node.ComponentCount;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}
