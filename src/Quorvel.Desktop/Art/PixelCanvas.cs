using System.Numerics;

namespace Quorvel.Desktop.Art;

/// <summary>
/// A picture painted in memory: shapes are laid over each other with smooth edges. Drawing
/// coordinates are picture units; <see cref="PixelsPerUnit"/> of them make a pixel, so one
/// painter can make a picture at any resolution.
/// </summary>
public sealed unsafe class PixelCanvas : IDisposable
{
    // Straight RGBA, outside the managed heap: a large picture's canvas (the board's is 6 MB)
    // goes back to the system when it is disposed instead of staying in the large-object heap.
    private float* pixels;
    private int length;

    private Span<float> px => new(pixels, length);

    public PixelCanvas(float width, float height, float pixelsPerUnit = 1f)
    {
        PixelsPerUnit = pixelsPerUnit;
        UnitWidth = width;
        UnitHeight = height;
        Width = Math.Max(1, (int)MathF.Round(width * pixelsPerUnit));
        Height = Math.Max(1, (int)MathF.Round(height * pixelsPerUnit));
        length = Width * Height * 4;
        pixels = (float*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)length, sizeof(float));
    }

    ~PixelCanvas() => Free();

    /// <summary>Lets the pixels go; the canvas is empty afterwards.</summary>
    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        var p = pixels;
        pixels = null;
        length = 0;
        if (p != null) System.Runtime.InteropServices.NativeMemory.Free(p);
    }

    public int Width { get; }
    public int Height { get; }
    public float UnitWidth { get; }
    public float UnitHeight { get; }
    public float PixelsPerUnit { get; }
    /// <summary>For pictures stretched over panels: the width in pixels of the edge kept unstretched.</summary>
    public int SliceBorder { get; set; }

    public void Fill(Shape shape, Rgba colour) => Fill(shape, _ => colour);

    /// <summary>Paints the shape with a colour that may vary over the picture (a gradient).</summary>
    public void Fill(Shape shape, Func<Vector2, Rgba> paint)
    {
        var k = PixelsPerUnit;
        var x0 = Math.Max(0, (int)MathF.Floor(shape.Min.X * k) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(shape.Min.Y * k) - 1);
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(shape.Max.X * k) + 1);
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(shape.Max.Y * k) + 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2((x + 0.5f) / k, (y + 0.5f) / k);
                var coverage = Math.Clamp(0.5f - shape.Distance(p) * k, 0f, 1f);
                if (coverage <= 0f) continue;
                Blend(x, y, paint(p), coverage);
            }
        }
    }

    public void Clear(Rgba colour)
    {
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = colour.R; px[i + 1] = colour.G; px[i + 2] = colour.B; px[i + 3] = colour.A;
        }
    }

    /// <summary>The colour at a point in picture units.</summary>
    public Rgba At(float ux, float uy)
    {
        var x = Math.Clamp((int)(ux * PixelsPerUnit), 0, Width - 1);
        var y = Math.Clamp((int)(uy * PixelsPerUnit), 0, Height - 1);
        var i = (y * Width + x) * 4;
        return new Rgba(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>
    /// 8-bit RGBA rows, top row first. Fully transparent pixels take the colour of their painted
    /// neighbours (alpha stays 0), so that a scaled or filtered picture gets no dark fringe. The
    /// canvas is left as it was: the colours are bled in its own pixels and the few it changed
    /// are put back afterwards, so a large canvas's pixels are not copied.
    /// </summary>
    public byte[] ToBytes(int bleedPasses = 8)
    {
        var bled = new List<int>();
        var before = new List<float>();
        var known = new bool[Width * Height];
        for (var i = 0; i < known.Length; i++) known[i] = px[i * 4 + 3] > 0f;
        var next = new List<int>();
        for (var pass = 0; pass < bleedPasses; pass++)
        {
            next.Clear();
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var i = y * Width + x;
                    if (known[i]) continue;
                    if ((x > 0 && known[i - 1]) || (x < Width - 1 && known[i + 1]) || (y > 0 && known[i - Width]) || (y < Height - 1 && known[i + Width]))
                        next.Add(i);
                }
            }
            if (next.Count == 0) break;
            foreach (var i in next)
            {
                int x = i % Width, y = i / Width, n = 0;
                float r = 0, g = 0, b = 0;
                void Take(int j) { if (known[j]) { r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++; } }
                if (x > 0) Take(i - 1);
                if (x < Width - 1) Take(i + 1);
                if (y > 0) Take(i - Width);
                if (y < Height - 1) Take(i + Width);
                bled.Add(i);
                before.Add(px[i * 4]); before.Add(px[i * 4 + 1]); before.Add(px[i * 4 + 2]);
                px[i * 4] = r / n; px[i * 4 + 1] = g / n; px[i * 4 + 2] = b / n;
            }
            foreach (var i in next) known[i] = true;
        }
        var bytes = new byte[px.Length];
        for (var i = 0; i < px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(px[i] * 255f), 0, 255);
        for (var k = 0; k < bled.Count; k++)
        {
            var i = bled[k] * 4;
            px[i] = before[3 * k]; px[i + 1] = before[3 * k + 1]; px[i + 2] = before[3 * k + 2];
        }
        return bytes;
    }

    private void Blend(int x, int y, Rgba c, float coverage)
    {
        var i = (y * Width + x) * 4;
        var sa = c.A * coverage;
        if (sa <= 0f) return;
        var da = px[i + 3];
        var oa = sa + da * (1 - sa);
        if (oa <= 0f) return;
        px[i] = (c.R * sa + px[i] * da * (1 - sa)) / oa;
        px[i + 1] = (c.G * sa + px[i + 1] * da * (1 - sa)) / oa;
        px[i + 2] = (c.B * sa + px[i + 2] * da * (1 - sa)) / oa;
        px[i + 3] = oa;
    }
}
