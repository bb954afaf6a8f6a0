/*
 * Maps string keys to integers, with a caller-chosen default for reading an absent key.
 */
namespace Quorvel.Platform;

/// <summary>Persisted integer settings.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}
