using System.Globalization;
using JsonValue_ = System.Text.Json.Nodes.JsonValue;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Platform;

/// <summary>
/// Lenient reading of service replies. Indexing never throws: a missing key, a wrong index or
/// text that is not JSON give an empty value, which reads as false, 0 or "".
/// <list type="bullet">
/// <item>Boolean: the literals true/false (and the texts "true"/"false" in any case); any other
/// non-empty value, a number included, is true; missing or empty is false.</item>
/// <item>Integer: a JSON number or a text holding one, truncated toward zero; otherwise 0.</item>
/// <item>Real: a JSON number or a text holding one; otherwise 0.</item>
/// <item>Text: a string's value, a number's or literal's JSON text; missing is "".</item>
/// </list>
/// </summary>
public readonly struct JsonValue
{
    private readonly JsonNode? node;
    private readonly bool present;

    private JsonValue(JsonNode? node, bool present)
    {
        this.node = node;
        this.present = present;
    }

    public static JsonValue Empty => default;

    // Read as a document first: a node tree parsed straight from text throws on first indexing
    // when an object repeats a key. Building the tree from the document instead keeps the last
    // value of a repeated key, as common JSON readers do.
    private static readonly JsonDocumentOptions ParseOptions = new() { AllowDuplicateProperties = true };

    /// <summary>Parses a reply; text that is not JSON gives an empty value.</summary>
    public static JsonValue Parse(string? text)
    {
        TryParse(text, out var value);
        return value;
    }

    public static bool TryParse(string? text, out JsonValue value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var document = JsonDocument.Parse(text, ParseOptions);
            value = new JsonValue(ToNode(document.RootElement), true);
            return true;
        }
        catch (JsonException) { return false; }
    }

    private static JsonNode? ToNode(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in element.EnumerateObject()) o[p.Name] = ToNode(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var e in element.EnumerateArray()) a.Add(ToNode(e));
                return a;
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            default:
                return JsonValue_.Create(element.Clone());
        }
    }

    /// <summary>The key was there (its value may still be null).</summary>
    public bool Exists => present;
    public bool IsObject => node is JsonObject;
    public bool IsArray => node is JsonArray;
    public int Count => node switch { JsonArray a => a.Count, JsonObject o => o.Count, _ => 0 };

    public JsonValue this[string key] =>
        node is JsonObject o && o.TryGetPropertyValue(key, out var v) ? new JsonValue(v, true) : default;

    public JsonValue this[int index] =>
        node is JsonArray a && index >= 0 && index < a.Count ? new JsonValue(a[index], true) : default;

    public IEnumerable<string> Keys => node is JsonObject o ? o.Select(p => p.Key) : [];

    public bool AsBool
    {
        get
        {
            if (node is not JsonValue_ v) return node is JsonObject or JsonArray;
            switch (v.GetValueKind())
            {
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
                case JsonValueKind.String:
                    var s = v.GetValue<string>();
                    if (s.Length == 0) return false;
                    if (bool.TryParse(s.Trim(), out var b)) return b;
                    return true;
                case JsonValueKind.Null: return false;
                default: return true;
            }
        }
    }

    public double AsDouble
    {
        get
        {
            if (node is not JsonValue_ v) return 0;
            switch (v.GetValueKind())
            {
                case JsonValueKind.Number:
                    return v.TryGetValue<double>(out var d) ? d : 0;
                case JsonValueKind.String:
                    var s = v.GetValue<string>().Trim();
                    return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && double.IsFinite(p) ? p : 0;
                default:
                    return 0;
            }
        }
    }

    /// <summary>The value as a whole number, truncated toward zero (saturating at the int range).</summary>
    public int AsInt
    {
        get
        {
            var d = Math.Truncate(AsDouble);
            if (d >= int.MaxValue) return int.MaxValue;
            if (d <= int.MinValue) return int.MinValue;
            return (int)d;
        }
    }

    public long AsLong
    {
        get
        {
            var d = Math.Truncate(AsDouble);
            if (d >= long.MaxValue) return long.MaxValue;
            if (d <= long.MinValue) return long.MinValue;
            return (long)d;
        }
    }

    public string AsText => node switch
    {
        null => "",
        JsonValue_ v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>
    /// The value as JSON text with every member named <paramref name="key"/> left out, at any
    /// depth: for logging a reply that carries a secret.
    /// </summary>
    public string TextWithout(string key)
    {
        if (node is null) return present ? "null" : "";
        var copy = node.DeepClone();
        Strip(copy, key);
        return copy.ToJsonString();
    }

    private static void Strip(JsonNode? n, string key)
    {
        switch (n)
        {
            case JsonObject o:
                o.Remove(key);
                foreach (var p in o) Strip(p.Value, key);
                break;
            case JsonArray a:
                foreach (var e in a) Strip(e, key);
                break;
        }
    }

    public override string ToString() => AsText;
}
