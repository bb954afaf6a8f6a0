namespace Quorvel.Desktop.Services;

/// <summary>What the phone services ask of the window.</summary>
public interface IWindowControls
{
    void RequestClose();
    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    void RequestCapture(string path);
    void Shake();
    /// <summary>The window's own clipboard; called on the main thread.</summary>
    void SetClipboard(string text);
    /// <summary>Shows a short notice over the game for a few seconds; may be called from any thread.</summary>
    void ShowNotice(string text);
}
