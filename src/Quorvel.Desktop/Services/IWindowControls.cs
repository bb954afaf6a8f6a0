namespace Quorvel.Desktop.Services;

/// <summary>What the phone services ask of the window.</summary>
public interface IWindowControls
{
    void RequestClose();
    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    void RequestCapture(string path);
    void Shake();
    void SetClipboard(string text);
}
