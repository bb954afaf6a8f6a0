using System.Text.Json;

namespace Quorvel.Platform;

/// <summary>
/// Integer settings kept in a small JSON object file. Every change rewrites the file through a
/// temporary file and a rename, so a crash leaves either the old or the new file, never half of
/// one. A file that cannot be read is moved aside (its name gets ".corrupt-" and a time stamp)
/// and the game starts from defaults; a folder that cannot be written keeps the settings in
/// memory for this run. Both are logged, neither throws.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    private readonly Dictionary<string, int> values = new();
    private readonly string path;
    private readonly Action<string> log;
    private bool writeFailureLogged;

    public JsonFilePreferences(string path, Action<string>? log = null)
    {
        this.path = path;
        this.log = log ?? (_ => { });
        Load();
    }

    public string FilePath => path;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value && File.Exists(path)) return;
        values[key] = value;
        Save();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(bytes)
                ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in parsed)
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) values[k] = i;
                else log($"Preference '{k}' is not an integer and was ignored");
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var stamped = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            var aside = stamped;
            // A copy kept aside earlier in the same second is not overwritten.
            for (var n = 2; File.Exists(aside); n++) aside = $"{stamped}-{n}";
            try
            {
                File.Move(path, aside, overwrite: false);
                log($"Preferences file could not be read ({ex.Message}); kept as {aside}, starting with defaults");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                log($"Preferences file could not be read ({ex.Message}) nor moved aside ({moveEx.Message}); starting with defaults");
            }
            values.Clear();
        }
    }

    private void Save()
    {
        var tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var json = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, int>(values, StringComparer.Ordinal), new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            writeFailureLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureLogged) log($"Preferences could not be saved to {path} ({ex.Message}); they are kept for this run only");
            writeFailureLogged = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }
}
