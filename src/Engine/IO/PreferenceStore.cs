using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The key-value store behind <see cref="Preferences"/>, one JSON file in the persistent folder.
/// Saving writes a temporary file beside it and moves it over the old one, so a crash leaves either
/// the old store or the new one, never half of either.
/// </summary>
internal sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly object _gate = new();
    private readonly string _path;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _changed;

    public PreferenceStore(string path)
    {
        _path = path;
        Read();
    }

    public string FilePath => _path;

    public bool TryGet<T>(string key, out T value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var v) && v is T t)
            {
                value = t;
                return true;
            }
        }
        value = default!;
        return false;
    }

    public void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _changed = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) _changed = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0) _changed = true;
            _values.Clear();
        }
    }

    public void SaveIfChanged()
    {
        if (_changed) Save();
    }

    public void Save()
    {
        string json;
        lock (_gate)
        {
            var ints = new JsonObject();
            var floats = new JsonObject();
            var strings = new JsonObject();
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                switch (v)
                {
                    case int i: ints[k] = i; break;
                    case float f: floats[k] = f; break;
                    case string s: strings[k] = s; break;
                }
            }
            json = new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings }.ToJsonString();
            _changed = false;
        }
        var temp = _path + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(System.Text.Encoding.UTF8.GetBytes(json));
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old store stays as it was.
            _changed = true;
            Log.Error($"Cannot save preferences to '{_path}': {e.Message}");
        }
    }

    private void Read()
    {
        // A temporary file left by a crash before its move never counts: the old store is the truth.
        TryDelete(_path + ".tmp");
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(_path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            ReadSection(root, "ints", n => n.GetValue<int>());
            ReadSection(root, "floats", n => n.GetValue<float>());
            ReadSection(root, "strings", n => n.GetValue<string>());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            _values.Clear();
            var damaged = _path + ".damaged";
            Log.Error($"Preferences file '{_path}' is damaged ({e.Message}); it is kept as '{damaged}' and the preferences start empty.");
            try
            {
                File.Move(_path, damaged, overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private void ReadSection(JsonObject root, string name, Func<JsonNode, object> read)
    {
        if (root[name] is null) return;
        if (root[name] is not JsonObject section) throw new JsonException($"'{name}' is not an object");
        foreach (var (k, v) in section)
        {
            _values[k] = read(v ?? throw new JsonException($"'{name}.{k}' is null"));
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
