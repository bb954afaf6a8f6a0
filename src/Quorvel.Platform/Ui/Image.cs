namespace Quorvel.Platform;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture drawn over the node's rectangle. <see cref="sprite"/> names a picture the window
/// knows how to make; <see cref="color"/> tints it; <see cref="fillAmount"/> draws only part of it.
/// </summary>
public sealed class Image : Component
{
    public string? sprite;
    public Color color = Color.white;
    /// <summary>Share of the picture that is drawn, 0 to 1, along <see cref="fillMethod"/>.</summary>
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>Whether a click on this picture is caught (stops clicks reaching what lies below).</summary>
    public bool raycastTarget = true;
    /// <summary>Draw as an ellipse rather than a rectangle (for round pictures without a texture).</summary>
    public bool round;
}
