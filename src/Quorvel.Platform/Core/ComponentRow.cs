using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorvel.Platform;

/// <summary>
/// A short row of components kept in the engine's own object: its array and its count are read
/// straight from the engine, with no list object between. Stores go through the array's data
/// (a store into a component array is otherwise checked against the array's kind first), and
/// a slot let go is cleared by a plain store instead of a call to clear a range. Held in a
/// field and used in place.
/// </summary>
internal struct ComponentRow
{
    private Component[] items;
    private int count;

    public ComponentRow(int capacity)
    {
        items = new Component[capacity];
        count = 0;
    }

    public readonly int Count => count;

    public readonly Component this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => items[index];
    }

    /// <summary>The components in order, for reading (and for stores through <see cref="Put"/>).</summary>
    public readonly ReadOnlySpan<Component> Span => new(items, 0, count);

    public void Add(Component c)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        Put(count++, c);
    }

    public void Insert(int at, Component c)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        for (var i = count; i > at; i--) Put(i, items[i - 1]);
        Put(at, c);
        count++;
    }

    /// <summary>Takes out the one at <paramref name="at"/>; those after it move down.</summary>
    public void RemoveAt(int at)
    {
        count--;
        for (var i = at; i < count; i++) Put(i, items[i + 1]);
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(items), count) = null!;
    }

    /// <summary>Finds <paramref name="c"/> by reference; -1 when it is not in the row.</summary>
    public readonly int IndexOf(Component c)
    {
        for (var i = 0; i < count; i++)
            if (ReferenceEquals(items[i], c)) return i;
        return -1;
    }

    /// <summary>Stores into a slot below the count (or the one at it, before it is counted).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Put(int index, Component c)
    {
        if ((uint)index >= (uint)items.Length) throw new ArgumentOutOfRangeException(nameof(index));
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(items), index) = c;
    }

    /// <summary>Keeps the first <paramref name="kept"/>; the slots after them are let go.</summary>
    public void Truncate(int kept)
    {
        ref var data = ref MemoryMarshal.GetArrayDataReference(items);
        for (var i = kept; i < count; i++) Unsafe.Add(ref data, i) = null!;
        count = kept;
    }
}
