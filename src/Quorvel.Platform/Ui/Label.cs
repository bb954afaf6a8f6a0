namespace Quorvel.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or a few lines) of text drawn in the node's rectangle.</summary>
public sealed class Label : Component
{
    public string text = "";
    public float fontSize = 28f;
    public Color color = Color.white;
    public TextAlign alignment = TextAlign.Center;
    public bool bold;
}
