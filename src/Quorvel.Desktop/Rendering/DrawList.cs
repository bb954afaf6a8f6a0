using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// A frame's textured quads, collected in drawing order and then sent to the graphics card
/// grouped by texture. Each change of texture is a draw call of its own, which is what a
/// software renderer pays for most; so a quad may be sent before others drawn ahead of it, but
/// only when it covers none of them (their boxes on the canvas, a pixel wider, do not meet):
/// the frame looks exactly as if everything were drawn in order.
/// </summary>
public sealed unsafe class DrawList
{
    // The two calls made for every corner, taken straight from Raylib's library without the
    // runtime's switch to native code and back (they only store a few numbers); the ordinary
    // calls where the library does not show them.
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> TexCoord = Entry("rlTexCoord2f");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Vertex2 = Entry("rlVertex2f");

    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Entry(string name)
    {
        try
        {
            return NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) && NativeLibrary.TryGetExport(library, name, out var f)
                ? (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)f
                : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private struct Vertex
    {
        public float X, Y, U, V;
    }

    private Vertex[] vertices = new Vertex[4096];
    private int vertexCount;
    private uint[] textures = new uint[256];
    private Color[] colours = new Color[256];
    private int[] firsts = new int[256];
    private Box[] boxes = new Box[256];
    private int[] order = new int[256];
    private int[] depths = new int[256];
    private int itemCount;
    private bool open;

    /// <summary>A rectangle on the canvas, edges included.</summary>
    public struct Box
    {
        public float MinX, MinY, MaxX, MaxY;

        public Box(float minX, float minY, float maxX, float maxY)
        {
            MinX = minX;
            MinY = minY;
            MaxX = maxX;
            MaxY = maxY;
        }

        public readonly bool Meets(in Box o, float margin) =>
            MinX <= o.MaxX + margin && o.MinX <= MaxX + margin && MinY <= o.MaxY + margin && o.MinY <= MaxY + margin;
    }

    /// <summary>How far apart (in canvas units) two boxes must be to count as apart: a window pixel.</summary>
    public float Margin { get; set; } = 1f;

    /// <summary>Items (runs of quads of one texture and colour) waiting to be sent.</summary>
    public int Count => itemCount;

    /// <summary>Texture changes (draw calls) sent so far.</summary>
    public long TextureChanges { get; private set; }

    /// <summary>Starts an item: the quads added until <see cref="End"/> share the texture and the colour.</summary>
    public void Begin(uint texture, Color colour)
    {
        if (open) End();
        if (itemCount == textures.Length)
        {
            var n = itemCount * 2;
            Array.Resize(ref textures, n);
            Array.Resize(ref colours, n);
            Array.Resize(ref firsts, n);
            Array.Resize(ref boxes, n);
            Array.Resize(ref order, n);
            Array.Resize(ref depths, n);
        }
        textures[itemCount] = texture;
        colours[itemCount] = colour;
        firsts[itemCount] = vertexCount;
        boxes[itemCount] = new Box(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
        open = true;
    }

    /// <summary>One corner, canvas position and texture coordinate; four make a quad.</summary>
    public void Add(float x, float y, float u, float v)
    {
        if (vertexCount == vertices.Length) Array.Resize(ref vertices, vertexCount * 2);
        vertices[vertexCount++] = new Vertex { X = x, Y = y, U = u, V = v };
        ref var b = ref boxes[itemCount];
        if (x < b.MinX) b.MinX = x;
        if (x > b.MaxX) b.MaxX = x;
        if (y < b.MinY) b.MinY = y;
        if (y > b.MaxY) b.MaxY = y;
    }

    public void Add(Vector2 p, float u, float v) => Add(p.X, p.Y, u, v);

    public void End()
    {
        if (!open) return;
        open = false;
        // An item without a whole quad draws nothing.
        var count = vertexCount - firsts[itemCount];
        var whole = count - count % 4;
        vertexCount = firsts[itemCount] + whole;
        if (whole > 0) itemCount++;
    }

    /// <summary>Sends everything collected, grouped as far as the drawing order allows, and empties the list.</summary>
    public void Flush()
    {
        End();
        if (itemCount == 0) return;
        Order(boxes.AsSpan(0, itemCount), textures.AsSpan(0, itemCount), Margin, depths.AsSpan(0, itemCount), order.AsSpan(0, itemCount));
        // The state is set only where it changes: a texture's run of items is one begin and end,
        // and a colour is given again only when the next item's differs.
        var colour = default(Color);
        var coloured = false;
        var k = 0;
        while (k < itemCount)
        {
            var texture = textures[order[k]];
            var runEnd = k;
            var runVertices = 0;
            for (; runEnd < itemCount && textures[order[runEnd]] == texture; runEnd++)
                runVertices += EndOf(order[runEnd]) - firsts[order[runEnd]];
            TextureChanges++;
            Rlgl.CheckRenderBatchLimit(runVertices);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (; k < runEnd; k++)
            {
                var i = order[k];
                var c = colours[i];
                if (!coloured || !Same(c, colour))
                {
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    colour = c;
                    coloured = true;
                }
                Send(firsts[i], EndOf(i));
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        itemCount = 0;
        vertexCount = 0;
    }

    // Where an item's corners end.
    private int EndOf(int item) => item + 1 < itemCount ? firsts[item + 1] : vertexCount;

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void Send(int first, int end)
    {
        if (TexCoord != null && Vertex2 != null)
        {
            for (var v = first; v < end; v++)
            {
                ref var p = ref vertices[v];
                TexCoord(p.U, p.V);
                Vertex2(p.X, p.Y);
            }
        }
        else
        {
            for (var v = first; v < end; v++)
            {
                ref var p = ref vertices[v];
                Rlgl.TexCoord2f(p.U, p.V);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
    }

    /// <summary>
    /// The order to send items in. Each item gets a layer: above every earlier item it meets, and
    /// on the same layer as an earlier one of the same texture (that one is still sent first).
    /// Items go out layer by layer, each layer grouped by texture, in drawing order within a
    /// texture; items of one layer and of different textures never meet, so their order does
    /// not matter.
    /// </summary>
    public static void Order(ReadOnlySpan<Box> boxes, ReadOnlySpan<uint> textures, float margin, Span<int> depths, Span<int> order)
    {
        var n = boxes.Length;
        // Every earlier item is looked at, several at a time: the boxes' sides and the
        // textures in rows of their own.
        var rented = n > 256 ? ArrayPool<float>.Shared.Rent(4 * n) : null;
        var rentedTextures = n > 256 ? ArrayPool<int>.Shared.Rent(n) : null;
        Span<float> sides = rented is null ? stackalloc float[4 * n] : rented.AsSpan(0, 4 * n);
        Span<int> tex = rentedTextures is null ? stackalloc int[n] : rentedTextures.AsSpan(0, n);
        Span<float> minX = sides[..n], minY = sides.Slice(n, n), maxX = sides.Slice(2 * n, n), maxY = sides.Slice(3 * n, n);
        for (var i = 0; i < n; i++)
        {
            ref readonly var b = ref boxes[i];
            minX[i] = b.MinX;
            minY[i] = b.MinY;
            maxX[i] = b.MaxX;
            maxY[i] = b.MaxY;
            tex[i] = (int)textures[i];
        }
        var width = Vector<int>.Count;
        var m = new Vector<float>(margin);
        for (var i = 0; i < n; i++)
        {
            ref readonly var b = ref boxes[i];
            // The layer is the highest of the earlier items' it meets, one above those of another texture (the same test as Box.Meets).
            float right = b.MaxX + margin, bottom = b.MaxY + margin;
            var d = 0;
            var j = 0;
            if (i >= width)
            {
                var best = Vector<int>.Zero;
                var vMinX = new Vector<float>(b.MinX);
                var vMinY = new Vector<float>(b.MinY);
                var vRight = new Vector<float>(right);
                var vBottom = new Vector<float>(bottom);
                var vTex = new Vector<int>(tex[i]);
                for (; j + width <= i; j += width)
                {
                    var meets = Vector.LessThanOrEqual(vMinX, new Vector<float>(maxX.Slice(j, width)) + m)
                        & Vector.LessThanOrEqual(new Vector<float>(minX.Slice(j, width)), vRight)
                        & Vector.LessThanOrEqual(vMinY, new Vector<float>(maxY.Slice(j, width)) + m)
                        & Vector.LessThanOrEqual(new Vector<float>(minY.Slice(j, width)), vBottom);
                    // Another texture adds one: the "not equal" lanes are all ones, that is -1.
                    var candidate = new Vector<int>(depths.Slice(j, width)) - ~Vector.Equals(new Vector<int>(tex.Slice(j, width)), vTex);
                    best = Vector.Max(best, candidate & meets);
                }
                for (var k = 0; k < width; k++) d = Math.Max(d, best[k]);
            }
            for (; j < i; j++)
            {
                if (b.MinX <= maxX[j] + margin && minX[j] <= right && b.MinY <= maxY[j] + margin && minY[j] <= bottom)
                    d = Math.Max(d, depths[j] + (tex[j] == tex[i] ? 0 : 1));
            }
            depths[i] = d;
            order[i] = i;
        }
        if (rented is not null) ArrayPool<float>.Shared.Return(rented);
        if (rentedTextures is not null) ArrayPool<int>.Shared.Return(rentedTextures);
        var keys = depths;
        // Insertion sort: stable, and the list is short and mostly in order already.
        for (var i = 1; i < n; i++)
        {
            var item = order[i];
            var j = i - 1;
            while (j >= 0 && Before(item, order[j], keys, textures))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
    }

    // Layer first, then texture; drawing order within both.
    private static bool Before(int a, int b, ReadOnlySpan<int> depths, ReadOnlySpan<uint> textures)
    {
        if (depths[a] != depths[b]) return depths[a] < depths[b];
        if (textures[a] != textures[b]) return textures[a] < textures[b];
        return a < b;
    }
}
