namespace Quorvel.Desktop.Hosting;

/// <summary>
/// One command-line switch of the game: its name, the setting it sets, its help line, the name of
/// its value in the help (none for an on/off switch) and, where the values are few, the ones accepted.
/// </summary>
public sealed record DesktopSwitch(string Name, string Key, string Help, string? ValueName = null, IReadOnlyList<string>? Allowed = null)
{
    public bool IsFlag => ValueName is null;
}
