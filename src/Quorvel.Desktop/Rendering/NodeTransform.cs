using System.Numerics;
using Quorvel.Platform;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// A node's rectangle on the canvas: its size times its world scale (signed, so a negative scale
/// mirrors), centred on its world position and turned by its world rotation.
/// </summary>
public readonly struct NodeTransform
{
    public NodeTransform(Vector2 centre, Vector2 size, float rotationDegrees)
    {
        Centre = centre;
        Size = size;
        RotationDegrees = rotationDegrees;
        var (sin, cos) = TreeTransform.Turn(rotationDegrees);
        Sin = sin;
        Cos = cos;
    }

    public Vector2 Centre { get; }
    /// <summary>Width and height on the canvas; negative along a mirrored axis.</summary>
    public Vector2 Size { get; }
    public float RotationDegrees { get; }
    private float Sin { get; }
    private float Cos { get; }

    public static NodeTransform Of(Node node)
    {
        var s = node.WorldScale;
        return new NodeTransform(node.WorldPosition, new Vector2(node.Size.X * s.X, node.Size.Y * s.Y), node.WorldRotation);
    }

    public bool IsEmpty => Size.X == 0 || Size.Y == 0;

    /// <summary>Maps a point of the picture (0..1 on each axis, (0,0) top-left) to the canvas.</summary>
    public Vector2 FromUnit(Vector2 uv)
    {
        var l = new Vector2((uv.X - 0.5f) * Size.X, (uv.Y - 0.5f) * Size.Y);
        return Centre + new Vector2(l.X * Cos - l.Y * Sin, l.X * Sin + l.Y * Cos);
    }

    /// <summary>Maps a canvas point into the picture's 0..1 square; NaN components for an empty rectangle.</summary>
    public Vector2 ToUnit(Vector2 canvasPoint)
    {
        var d = canvasPoint - Centre;
        var l = new Vector2(d.X * Cos + d.Y * Sin, -d.X * Sin + d.Y * Cos);
        return new Vector2(l.X / Size.X + 0.5f, l.Y / Size.Y + 0.5f);
    }

    public bool Contains(Vector2 canvasPoint)
    {
        if (IsEmpty) return false;
        var u = ToUnit(canvasPoint);
        return u.X >= 0f && u.X <= 1f && u.Y >= 0f && u.Y <= 1f;
    }

    /// <summary>Whether the point lies inside the ellipse inscribed in the rectangle.</summary>
    public bool ContainsRound(Vector2 canvasPoint)
    {
        if (IsEmpty) return false;
        var u = ToUnit(canvasPoint) - new Vector2(0.5f, 0.5f);
        return u.X * u.X + u.Y * u.Y <= 0.25f;
    }
}
