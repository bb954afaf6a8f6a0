/*
 * Keeps integer settings in a dictionary that lasts only as long as the instance, so each
 * EngineServices.Headless call starts with none.
 */
namespace Quorvel.Platform;

public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> values = new();
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    /// <summary>
    /// Removing an absent key does nothing.
    /// </summary>
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
}
