using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sunacre.Engine;

/// <summary>
/// The settings store: ints, floats and texts by key, in one JSON file of the writable folder. Changes are
/// saved atomically at the end of the frame they happen in, and at quit. Floats are finite: JSON has no NaN.
/// A save that fails logs one error and leaves the file as it was.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    private static readonly object gate = new();
    private static Dictionary<string, JsonValue>? values;
    private static bool dirty;

    public static string FilePath => Path.Combine(Application.DataFolder, FileName);

    private static Dictionary<string, JsonValue> Values
    {
        get
        {
            if (values is not null) return values;
            values = Load(FilePath);
            return values;
        }
    }

    private static Dictionary<string, JsonValue> Load(string path)
    {
        var result = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
        // The first read is the start of the store's life in this process: what crashed saves left goes now.
        AtomicFile.RemoveStale(path);
        if (!File.Exists(path)) return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            foreach (var (k, v) in root)
                if (v is JsonValue jv) result[k] = (JsonValue)jv.DeepClone();
        }
        catch (Exception e)
        {
            Log.Warning($"Settings store {path} is unreadable ({e.Message}); starting from defaults.");
            result.Clear();
        }
        return result;
    }

    public static bool HasKey(string key) { lock (gate) return Values.ContainsKey(key); }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (!Values.TryGetValue(key, out var v)) return defaultValue;
            if (v.TryGetValue<int>(out var i)) return i;
            if (v.TryGetValue<double>(out var d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
            return defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (gate)
        {
            if (!Values.TryGetValue(key, out var v)) return defaultValue;
            return v.TryGetValue<double>(out var d) ? (float)d : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (!Values.TryGetValue(key, out var v)) return defaultValue;
            return v.TryGetValue<string>(out var s) ? s : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException(
                $"Prefs.SetFloat('{key}'): {(float.IsNaN(value) ? "NaN" : value > 0 ? "infinity" : "-infinity")} is not a finite number and cannot be stored",
                nameof(value));
        Set(key, JsonValue.Create((double)value));
    }

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    private static void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { Values[key] = value; dirty = true; }
        if (Player.Current is null) Save();
    }

    public static void DeleteKey(string key) { lock (gate) dirty |= Values.Remove(key); }
    public static void DeleteAll() { lock (gate) { Values.Clear(); dirty = true; } }

    public static void Save()
    {
        byte[] bytes;
        try
        {
            lock (gate)
            {
                if (values is null) return;
                // Cleared first: a save that fails is reported once, not again on every frame until the next change.
                dirty = false;
                var obj = new JsonObject();
                foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
                // The node writes itself: the serialiser would build its reflection machinery for one call.
                var buffer = new ArrayBufferWriter<byte>();
                using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) obj.WriteTo(writer);
                bytes = buffer.WrittenSpan.ToArray();
            }
        }
        catch (Exception e)
        {
            Log.Error($"Settings store could not be encoded ({e.Message}); {FilePath} keeps what it held");
            return;
        }
        try { AtomicFile.WriteAllBytes(FilePath, bytes); }
        catch (Exception e)
        {
            Log.Error($"Settings store could not be saved to {FilePath}: {e.Message}");
        }
    }

    internal static void SaveIfDirty()
    {
        if (dirty) Save();
    }

    /// <summary>Forgets the in-memory copy; the next read loads the file again.</summary>
    internal static void Unload()
    {
        lock (gate) { values = null; dirty = false; }
    }
}
