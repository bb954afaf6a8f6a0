namespace Quorvel.Desktop.Text;

/// <summary>The regular and bold faces rasterised off the main thread, not yet on the graphics card.</summary>
/// <param name="RegularFile">The regular face's file, null when none was found.</param>
public sealed record PreparedFonts(string? RegularFile, PreparedFont? Regular, PreparedFont? Bold);
