using System.Text;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.IO;

/// <summary>A small persistent store of integers and strings by key.</summary>
public interface IPreferenceStore
{
    /// <summary>True when the key holds a value of either kind.</summary>
    bool HasKey(string key);

    /// <summary>The integer under the key, or the default when the key is absent or holds a string.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The string under the key, or the default when the key is absent or holds an integer.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores an integer, replacing any value of the key.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a string, replacing any value of the key.</summary>
    void SetString(string key, string value);

    /// <summary>Removes the key and its value; nothing when absent.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Writes pending changes to disk.</summary>
    void Save();
}

/// <summary>
/// The preferences store kept as one JSON file (written atomically). A missing file starts empty; an unreadable or corrupt one
/// starts empty with a warning and is replaced at the next save.
/// </summary>
public sealed class PreferenceFile : IPreferenceStore
{
    private readonly object _gate = new();
    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Opens the store at the path, reading what is there.</summary>
    public PreferenceFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = path;
        Load();
    }

    /// <summary>The file behind the store.</summary>
    public string FilePath { get; }

    /// <summary>True when changes wait for <see cref="Save"/>.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _ints.ContainsKey(key) || _strings.ContainsKey(key);
        }
    }

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _ints.TryGetValue(key, out int v) ? v : defaultValue;
        }
    }

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _strings.TryGetValue(key, out string? v) ? v : defaultValue;
        }
    }

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _strings.Remove(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    /// <inheritdoc/>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _ints.Remove(key);
            _strings[key] = value;
            _dirty = true;
        }
    }

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _dirty |= _ints.Remove(key) | _strings.Remove(key);
        }
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _ints.Count + _strings.Count > 0;
            _ints.Clear();
            _strings.Clear();
        }
    }

    /// <inheritdoc/>
    public void Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath))
            {
                return;
            }

            bytes = Serialise();
            _dirty = false;
        }

        if (!AtomicFile.TryWriteAllBytes(FilePath, bytes))
        {
            lock (_gate)
            {
                _dirty = true;
            }
        }
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("int");
            foreach (KeyValuePair<string, int> kv in _ints)
            {
                w.WriteNumber(kv.Key, kv.Value);
            }

            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (KeyValuePair<string, string> kv in _strings)
            {
                w.WriteString(kv.Key, kv.Value);
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("preferences unreadable, starting empty: " + FilePath + " (" + e.Message + ")");
            return;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("root is not an object");
            }

            if (doc.RootElement.TryGetProperty("int", out JsonElement ints) && ints.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                    {
                        _ints[p.Name] = v;
                    }
                }
            }

            if (doc.RootElement.TryGetProperty("string", out JsonElement strings) && strings.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in strings.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String && !_ints.ContainsKey(p.Name))
                    {
                        _strings[p.Name] = p.Value.GetString() ?? "";
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException or InvalidOperationException)
        {
            _ints.Clear();
            _strings.Clear();
            Log.Warn("preferences file is corrupt, starting empty: " + FilePath + " (" + e.Message + ")");
        }
    }
}

/// <summary>The app's one preferences store; the desktop program opens it in the data folder, tests set their own.</summary>
public static class Preferences
{
    /// <summary>The file name of the store in the data folder.</summary>
    public const string FileName = "preferences.json";

    private static IPreferenceStore? _current;

    /// <summary>The store in use; unset, a store in the data folder is opened on first use.</summary>
    public static IPreferenceStore Current
    {
        get => _current ??= new PreferenceFile(Storage.DataPath(FileName));
        set => _current = value;
    }

    /// <summary>True when the key holds a value.</summary>
    public static bool HasKey(string key) => Current.HasKey(key);

    /// <summary>The integer under the key, or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    /// <summary>The string under the key, or the default.</summary>
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    /// <summary>Stores an integer.</summary>
    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    /// <summary>Stores a string.</summary>
    public static void SetString(string key, string value) => Current.SetString(key, value);

    /// <summary>Removes the key.</summary>
    public static void DeleteKey(string key) => Current.DeleteKey(key);

    /// <summary>Writes pending changes to disk.</summary>
    public static void Save() => Current.Save();

    /// <summary>Forgets the store in use so the next use opens the one in the current data folder (tests call this after moving the data folder).</summary>
    public static void Reset() => _current = null;
}
