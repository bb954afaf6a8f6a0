using System.Numerics;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Where the logical canvas sits in the window: scaled uniformly to the largest size that fits,
/// centred, with bars on the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 Canvas)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, Vector2 canvas)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || canvas.X <= 0 || canvas.Y <= 0)
            return new Letterbox(1f, Vector2.Zero, canvas);
        var scale = MathF.Min(windowWidth / canvas.X, windowHeight / canvas.Y);
        var offset = new Vector2((windowWidth - canvas.X * scale) / 2f, (windowHeight - canvas.Y * scale) / 2f);
        return new Letterbox(scale, offset, canvas);
    }

    public Vector2 ToWindow(Vector2 canvasPoint) => Offset + canvasPoint * Scale;

    public Vector2 ToCanvas(Vector2 windowPoint) => (windowPoint - Offset) / Scale;

    /// <summary>Whether a window point falls on the canvas rather than on a bar.</summary>
    public bool IsOnCanvas(Vector2 windowPoint)
    {
        var p = ToCanvas(windowPoint);
        return p.X >= 0 && p.Y >= 0 && p.X <= Canvas.X && p.Y <= Canvas.Y;
    }
}
