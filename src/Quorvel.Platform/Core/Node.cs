using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvel.Platform;

/// <summary>
/// A screen object: a named node in the scene tree. Children are kept in drawing order (the last
/// child is drawn on top). Position is relative to the parent and in canvas units (y grows
/// downwards); the node's rectangle is <see cref="Size"/> times its world scale, centred on its
/// world position.
/// </summary>
public sealed class Node
{
    // Made with the first child: most nodes are leaves.
    private List<Node>? children;
    // The components in order, in an array of their own rather than a list: a screen has
    // hundreds of nodes, and a list would be one more object for each.
    private Component[] components;
    private int componentCount;
    private bool activeSelf = true;
    private static readonly Component[] NoComponents = [];

    internal Node(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        // Most nodes carry one or two components.
        components = new Component[2];
    }

    // A copy knows how many children and components it gets.
    private Node(Engine engine, string name, int childCount, int componentSlots)
    {
        Engine = engine;
        Name = name;
        if (childCount > 0) children = new List<Node>(childCount);
        components = componentSlots > 0 ? new Component[componentSlots] : NoComponents;
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public Node? Parent
    {
        get => parent;
        private set
        {
            parent = value;
            RefreshActive();
        }
    }
    public IReadOnlyList<Node> Children => children ?? (IReadOnlyList<Node>)[];

    private List<Node> ChildList => children ??= new List<Node>();
    private static readonly List<Node> NoChildren = new(0);
    // For reading only.
    internal List<Node> Kids => children ?? NoChildren;
    public ComponentList Components => new(this);

    internal int ComponentCount => componentCount;

    internal Component ComponentAt(int index)
    {
        if ((uint)index >= (uint)componentCount) throw new ArgumentOutOfRangeException(nameof(index));
        return components[index];
    }

    // How many of the components are not passive (see Component.Passive): with none, showing or
    // hiding the node calls nothing on it.
    private int hookedComponents;
    internal bool HasHookedComponents => hookedComponents > 0;

    // Which of the first 64 components are not passive, a bit for each place: the walks that
    // show and hide the node look only at those, and do not even read a picture beside them.
    // The places from 64 on are always looked at.
    private ulong hookedPlaces;
    private const int MarkedPlaces = 64;

    /// <summary>Whether the component at <paramref name="index"/> may have something for the engine to call (false: it is passive).</summary>
    internal bool MayBeHooked(int index) => index >= MarkedPlaces || (hookedPlaces & (1UL << index)) != 0;

    /// <summary>One of the components, passive until now, is no longer so.</summary>
    internal void CountHooked(Component c)
    {
        hookedComponents++;
        var at = Array.IndexOf(components, c, 0, componentCount);
        if ((uint)at < MarkedPlaces) hookedPlaces |= 1UL << at;
    }

    private void AppendComponent(Component c)
    {
        if (!c.Passive)
        {
            hookedComponents++;
            if (componentCount < MarkedPlaces) hookedPlaces |= 1UL << componentCount;
        }
        if (componentCount == components.Length) Array.Resize(ref components, Math.Max(2, components.Length * 2));
        // Through a span: no check of the array's kind on the store.
        new Span<Component>(components)[componentCount++] = c;
    }

    public Vector2 Position { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    /// <summary>Rotation in degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }
    /// <summary>Size of the node's own rectangle before scaling; zero for a pure container.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Kept when another scene is loaded (only meaningful on a root node).</summary>
    public bool SurvivesSceneChange { get; private set; }
    public bool IsDestroyed
    {
        get => isDestroyed;
        private set
        {
            isDestroyed = value;
            RefreshActive();
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Shown, not destroyed, and so is every node above it up to an attached root. Kept up to
    /// date as any of that changes (asked many times a frame; changed seldom), so it is never stale.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    internal bool IsRootAttached
    {
        get => isRootAttached;
        set
        {
            isRootAttached = value;
            RefreshActive();
        }
    }

    private bool isDestroyed;
    private bool isRootAttached;
    private bool activeInHierarchy;
    private Node? parent;

    // Recomputes the node's flag from its own state and its parent's; the children follow only
    // when it changed (theirs were right for the old value).
    private void RefreshActive()
    {
        var now = activeSelf && !isDestroyed && (parent is { } p ? p.activeInHierarchy : isRootAttached);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (children is null) return;
        for (var i = 0; i < children.Count; i++) children[i].RefreshActive();
    }

    public Vector2 WorldPosition
    {
        get
        {
            if (Parent is null) return Position;
            var p = Parent;
            var s = p.WorldScale;
            var local = new Vector2(Position.X * s.X, Position.Y * s.Y);
            var rot = p.WorldRotation;
            if (rot != 0f)
            {
                var r = rot * MathF.PI / 180f;
                var (sin, cos) = MathF.SinCos(r);
                local = new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
            }
            return p.WorldPosition + local;
        }
        set
        {
            if (Parent is null) { Position = value; return; }
            var p = Parent;
            var d = value - p.WorldPosition;
            var rot = p.WorldRotation;
            if (rot != 0f)
            {
                var r = -rot * MathF.PI / 180f;
                var (sin, cos) = MathF.SinCos(r);
                d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            }
            var s = p.WorldScale;
            Position = new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
        }
    }

    public Vector3 WorldScale => Parent is null ? Scale : Parent.WorldScale * Scale;
    public float WorldRotation => (Parent?.WorldRotation ?? 0f) + Rotation;

    /// <summary>The node's rectangle in canvas units, ignoring rotation.</summary>
    public (Vector2 Min, Vector2 Max) WorldRect
    {
        get
        {
            var s = WorldScale;
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) / 2f;
            var c = WorldPosition;
            return (c - half, c + half);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (min, max) = WorldRect;
        return canvasPoint.X >= min.X && canvasPoint.X <= max.X && canvasPoint.Y >= min.Y && canvasPoint.Y <= max.Y;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        RefreshActive();
        var isActive = ActiveInHierarchy;
        // A leaf with nothing but pictures and texts has nothing for the engine to call.
        if (wasActive != isActive && (hookedComponents > 0 || children is { Count: > 0 })) Engine.OnHierarchyActiveChanged(this, isActive);
    }

    /// <summary>Marks a root node (and so its subtree) to be kept across scene changes.</summary>
    public void DontDestroyOnLoad()
    {
        var root = this;
        while (root.Parent is not null) root = root.Parent;
        root.SurvivesSceneChange = true;
    }

    /// <summary>Moves the node to the end of its parent's children: it is drawn over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) { Engine.BringRootToFront(this); return; }
        var list = Parent.ChildList;
        if (list.Count > 0 && list[^1] == this) return;
        RemoveFrom(list, this);
        list.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        RemoveFrom(Parent.ChildList, this);
        Parent.ChildList.Insert(0, this);
    }

    /// <summary>
    /// Takes <paramref name="node"/> out of <paramref name="list"/> (a node is in a list at most
    /// once): compared by reference from the end, where the nodes moved last are, instead of
    /// asking each one's Equals from the front.
    /// </summary>
    internal static bool RemoveFrom(List<Node> list, Node node)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], node)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    public int SiblingIndex => Parent?.Kids.IndexOf(this) ?? -1;

    /// <summary>Moves the node to <paramref name="index"/> among its siblings (clamped): it is drawn over those before it.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var list = Parent.ChildList;
        RemoveFrom(list, this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Re-parents the node, keeping its local position. A null parent makes it a root.</summary>
    public void SetParent(Node? parent)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.Engine != Engine) throw new InvalidOperationException("Nodes of different engines cannot be joined.");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A node cannot become its own descendant.");
        var wasActive = ActiveInHierarchy;
        if (Parent is not null) RemoveFrom(Parent.ChildList, this);
        else if (IsRootAttached) Engine.DetachRoot(this);
        Parent = parent;
        if (parent is not null) parent.ChildList.Add(this);
        else Engine.AttachRoot(this);
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Engine.OnHierarchyActiveChanged(this, isActive);
    }

    // Inlined where it is called with a known type: there the component is made directly and
    // its steps read straight, instead of through the runtime's lookups for an unknown type.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.KnowSteps(Engine.StepsOfType<T>.Steps);
        AddComponent(c);
        return c;
    }

    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException("The component already belongs to a node.");
        component.Attach(this);
        AppendComponent(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The last answer is kept: the game asks the same node for the same kind again and again.
        // It stays the first of its kind while it lives (components are only ever added after it).
        // The kind is compared by its handle: a handle is read straight from the call, a type
        // object is looked up for it first.
        if (lastFound is not null && lastFoundType == typeof(T).TypeHandle.Value && !lastFound.IsDestroyed) return Unsafe.As<T>(lastFound);
        var all = components;
        for (var i = 0; i < componentCount; i++)
        {
            var c = all[i];
            if (c is T t && !c.IsDestroyed)
            {
                lastFoundType = typeof(T).TypeHandle.Value;
                lastFound = c;
                return t;
            }
        }
        return null;
    }

    private nint lastFoundType;
    private Component? lastFound;

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        for (var i = 0; i < componentCount; i++)
        {
            var c = components[i];
            if (c is T t && !c.IsDestroyed) yield return t;
        }
    }

    /// <summary>The first component of type T on this node or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Kids)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        // Collected at once into one list: a walk of nested iterators allocates one per node.
        var found = new List<T>();
        if (includeInactive || ActiveInHierarchy) CollectComponents(found, includeInactive);
        return found;
    }

    // Called on a node that counts (any node, or with includeInactive false an active one): a
    // child of an active node is active when it is itself.
    private void CollectComponents<T>(List<T> found, bool includeInactive) where T : class
    {
        for (var i = 0; i < componentCount; i++)
            if (components[i] is T t && !components[i].IsDestroyed) found.Add(t);
        var kids = Kids;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (includeInactive || (child.activeSelf && !child.IsDestroyed)) child.CollectComponents(found, includeInactive);
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Button").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node.Kids)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Finds the first descendant (or this node) with the given name, depth first.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name && !IsDestroyed) return this;
        foreach (var c in Kids)
        {
            var f = c.FindDeep(name);
            if (f is not null) return f;
        }
        return null;
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        var all = new List<Node>();
        CollectSelfAndDescendants(all);
        return all;
    }

    internal void CollectSelfAndDescendants(List<Node> into)
    {
        into.Add(this);
        if (children is null) return;
        for (var i = 0; i < children.Count; i++) children[i].CollectSelfAndDescendants(into);
    }

    /// <summary>Creates a child node.</summary>
    public Node CreateChild(string name, Vector2 position = default, Vector2 size = default)
    {
        var child = new Node(Engine, name) { Position = position, Size = size };
        child.Parent = this;
        ChildList.Add(child);
        return child;
    }

    /// <summary>
    /// Copies a subtree under a parent (a root when parent is null). Components are copied field
    /// by field; references to nodes and components inside the template's subtree point at the
    /// copies, references outside it are kept.
    /// </summary>
    public static Node Instantiate(Node template, Node? parent)
    {
        var engine = parent is null ? template.Engine : parent.Engine;
        // The map and the node list are lent by the engine: a screen copies its buttons by the
        // dozen, and each copy would otherwise make and drop a dictionary and two lists.
        var map = engine.RentCopyMap();
        var nodes = engine.RentNodeList();
        Node copy;
        try
        {
            copy = CloneTree(template, engine, map);
            copy.CollectSelfAndDescendants(nodes);
            foreach (var n in nodes)
                for (var i = 0; i < n.componentCount; i++)
                    n.components[i].RemapReferences(map);
        }
        finally
        {
            engine.ReturnCopyMap(map);
        }
        copy.Parent = parent;
        if (parent is not null) parent.ChildList.Add(copy);
        else template.Engine.AttachRoot(copy);
        try
        {
            foreach (var n in nodes)
                for (var i = 0; i < n.componentCount; i++)
                    n.components[i].Engine.OnComponentAdded(n.components[i]);
        }
        finally
        {
            engine.ReturnNodeList(nodes);
        }
        return copy;
    }

    private static Node CloneTree(Node source, Engine engine, Dictionary<object, object> map)
    {
        var copy = new Node(engine, source.Name, source.Kids.Count, source.componentCount)
        {
            Position = source.Position,
            Scale = source.Scale,
            Rotation = source.Rotation,
            Size = source.Size,
            activeSelf = source.activeSelf,
        };
        map[source] = copy;
        for (var i = 0; i < source.componentCount; i++)
        {
            var c = source.components[i];
            if (c.IsDestroyed) continue;
            var cc = c.CloneForInstantiate();
            cc.Attach(copy);
            copy.AppendComponent(cc);
            map[c] = cc;
        }
        foreach (var child in source.Kids)
        {
            if (child.IsDestroyed) continue;
            var cc = CloneTree(child, engine, map);
            cc.Parent = copy;
            copy.ChildList.Add(cc);
        }
        return copy;
    }

    /// <summary>Destroys the node, its subtree and all their components.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (ActiveInHierarchy) Engine.OnHierarchyActiveChanged(this, false);
        // The subtree as it stands now, deepest last first; the lists are lent by the engine
        // (a destroy step may destroy other nodes), so a destroy makes no garbage of its own.
        var all = Engine.RentNodeList();
        CollectSelfAndDescendants(all);
        try
        {
            for (var k = all.Count - 1; k >= 0; k--)
            {
                var n = all[k];
                var count = n.componentCount;
                // The components as they are now (a destroy step may add or remove some): a
                // node's few are copied to the stack, only a longer list to a rented array.
                if (count <= FewComponents.Length)
                {
                    var few = new FewComponents();
                    for (var i = 0; i < count; i++) few[i] = n.components[i];
                    for (var i = 0; i < count; i++) Engine.DestroyComponent(few[i]);
                }
                else
                {
                    var comps = ArrayPool<Component>.Shared.Rent(count);
                    Array.Copy(n.components, comps, count);
                    try
                    {
                        for (var i = 0; i < count; i++) Engine.DestroyComponent(comps[i]);
                    }
                    finally
                    {
                        ArrayPool<Component>.Shared.Return(comps, clearArray: true);
                    }
                }
                n.IsDestroyed = true;
            }
        }
        finally
        {
            Engine.ReturnNodeList(all);
        }
        if (Parent is not null) RemoveFrom(Parent.ChildList, this);
        else if (IsRootAttached) Engine.DetachRoot(this);
    }

    [InlineArray(Length)]
    private struct FewComponents
    {
        public const int Length = 4;
        private Component element;
    }

    internal void RemoveComponentInternal(Component c)
    {
        var index = Array.IndexOf(components, c, 0, componentCount);
        if (index >= 0)
        {
            if (!c.Passive) hookedComponents--;
            componentCount--;
            Array.Copy(components, index + 1, components, index, componentCount - index);
            components[componentCount] = null!;
            // Those after it moved down a place.
            hookedPlaces = 0;
            for (var i = 0; i < componentCount && i < MarkedPlaces; i++)
                if (!components[i].Passive) hookedPlaces |= 1UL << i;
        }
        if (ReferenceEquals(lastFound, c)) lastFound = null;
    }

    public override string ToString() => Parent is null ? Name : $"{Parent}/{Name}";
}
