using System.Numerics;
using Quorvel.Platform;

namespace Quorvel.Desktop.Rendering;

/// <summary>The logical canvas: 720×1280 upright, 1280×720 on its side. Origin top-left, y downwards.</summary>
public static class CanvasSize
{
    public static readonly Vector2 Portrait = new(720, 1280);
    public static readonly Vector2 Landscape = new(1280, 720);

    public static Vector2 For(ScreenOrientation orientation) =>
        orientation == ScreenOrientation.Landscape ? Landscape : Portrait;
}
