using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvel.Platform;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// A child's world position, scale and turn from its parent's, carried down the tree in one
/// walk instead of asked of each node (which climbs to the root every time). The drawing and
/// the pointer's hit test both use it, so what is hit is what was drawn.
/// </summary>
internal static class TreeTransform
{
    /// <param name="sin">Sine of the parent's turn.</param>
    /// <param name="cos">Cosine of the parent's turn.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (Vector2 Position, Vector2 Scale, float Rotation) Child(Node child, Vector2 position, Vector2 scale, float rotation, float sin, float cos)
    {
        var local = new Vector2(child.Position.X * scale.X, child.Position.Y * scale.Y);
        var world = position + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        return (world, new Vector2(scale.X * child.Scale.X, scale.Y * child.Scale.Y), rotation + child.Rotation);
    }

    /// <summary>Sine and cosine of a turn in degrees; most nodes are not turned, and those are answered without working them out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (float Sin, float Cos) Turn(float degrees) => degrees == 0f ? (0f, 1f) : MathF.SinCos(degrees * MathF.PI / 180f);
}
