using System.Buffers;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The key-value store behind <see cref="Preferences"/>, one JSON file in the persistent folder.
/// Saving writes a temporary file of its own beside it and renames it over the old one, so a crash,
/// or another process saving or starting at the same time, sees either the old store or the new
/// one, never half of either.
/// </summary>
internal sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private const string TempEnding = ".tmp";

    private static readonly string[] Sections = ["ints", "floats", "strings"];

    private readonly object _gate = new();
    private readonly string _path;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _changed;

    // Set when the file on disk could not be read or set aside: saving over it would lose what it holds.
    private bool _memoryOnly;

    public PreferenceStore(string path)
    {
        _path = path;
        DeleteLeftovers();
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
        if (value is float f && !float.IsFinite(f))
        {
            // JSON has no such number; refusing here keeps every other key saveable.
            Log.Error($"Preference '{key}' not set: {f} is not a finite number; it keeps its earlier value.");
            return;
        }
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
        byte[] json;
        lock (_gate)
        {
            if (_memoryOnly) return; // said once at start
            json = ToJson(_values);
            _changed = false;
        }
        // A name of its own, so writers in other processes sharing the folder never write into it;
        // the process id in it tells a starting store whether its writer may still be at work.
        var temp = $"{_path}.{Environment.ProcessId}.{Guid.NewGuid():N}{TempEnding}";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(json);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old store stays as it was; the changes stay in memory for the next save.
            lock (_gate) _changed = true;
            TryDelete(temp);
            Log.Error($"Cannot save preferences to '{_path}': {e.Message}");
        }
    }

    /// <summary>
    /// The store's file: the three sections in this order, each with its keys in ordinal order. Written straight to
    /// UTF-8 rather than through a node tree and a LINQ sort, both compiled at run time on the first save (several
    /// milliseconds of the first-run language choice on the main thread); the bytes are the same.
    /// </summary>
    internal static byte[] ToJson(Dictionary<string, object> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var section in Sections)
            {
                writer.WriteStartObject(section);
                foreach (var key in keys)
                {
                    switch (values[key])
                    {
                        case int i when section == "ints": writer.WriteNumber(key, i); break;
                        case float f when section == "floats": writer.WriteNumber(key, f); break;
                        case string t when section == "strings": writer.WriteString(key, t); break;
                    }
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Deletes temporary files that a crash left before their rename: the old store is the truth.
    /// One whose process still runs may be another writer's save in progress and stays.
    /// </summary>
    private void DeleteLeftovers()
    {
        var folder = Path.GetDirectoryName(_path)!;
        var prefix = Path.GetFileName(_path) + ".";
        string[] leftovers;
        try
        {
            leftovers = Directory.GetFileSystemEntries(folder, prefix + "*");
        }
        catch (DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot look for leftover temporary preference files in '{folder}': {e.Message}");
            return;
        }
        foreach (var leftover in leftovers)
        {
            if (!leftover.EndsWith(TempEnding, StringComparison.Ordinal) || WriterMayRun(leftover, prefix)) continue;
            try
            {
                if (Directory.Exists(leftover))
                {
                    Log.Warning($"Leftover temporary preference file '{leftover}' is a folder; it is left as it is.");
                    continue;
                }
                File.Delete(leftover);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot delete leftover temporary preference file '{leftover}': {e.Message}");
            }
        }
    }

    /// <summary>
    /// True when the temporary file names a process that still runs. This process counts too: another
    /// runtime in it may be saving. A file without a process id is an older player's and always a leftover.
    /// </summary>
    private static bool WriterMayRun(string temp, string prefix)
    {
        var name = Path.GetFileName(temp);
        if (name.Length < prefix.Length + TempEnding.Length) return false;
        var middle = name[prefix.Length..^TempEnding.Length];
        var dot = middle.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0 || !int.TryParse(middle.AsSpan(0, dot), out var pid)) return false;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false; // no such process
        }
    }

    private void Read()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damage: the file may be whole, so it is neither set aside nor saved over.
            _memoryOnly = true;
            var why = Directory.Exists(_path) ? "it is a folder" : e.Message;
            Log.Error($"Preferences file '{_path}' cannot be read ({why}); the preferences start empty and are kept in memory only.");
            return;
        }
        try
        {
            ReadStore(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
    }

    private void ReadStore(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (!sections.Add(section.Name)) throw new JsonException($"section '{section.Name}' appears twice");
            if (Array.IndexOf(Sections, section.Name) < 0 || section.Value.ValueKind == JsonValueKind.Null) continue;
            if (section.Value.ValueKind != JsonValueKind.Object) throw new JsonException($"'{section.Name}' is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                var value = ReadValue(section.Name, entry);
                if (!_values.TryAdd(entry.Name, value)) throw new JsonException($"key '{entry.Name}' appears twice");
            }
        }
    }

    private static object ReadValue(string section, JsonProperty entry)
    {
        var v = entry.Value;
        var where = $"'{section}.{entry.Name}'";
        return section switch
        {
            "ints" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) => i,
            "floats" when v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) => v.GetSingle(),
            "strings" when v.ValueKind == JsonValueKind.String => v.GetString()!,
            "ints" => throw new JsonException($"{where} is not a 32-bit integer"),
            "floats" => throw new JsonException($"{where} is not a finite float"),
            _ => throw new JsonException($"{where} is not a text"),
        };
    }

    /// <summary>Moves a damaged store aside, so the next save starts a fresh one and the old bytes stay for a look.</summary>
    private void SetAside(string why)
    {
        var damaged = _path + ".damaged";
        try
        {
            File.Move(_path, damaged, overwrite: true);
            Log.Error($"Preferences file '{_path}' is damaged ({why}); it is kept as '{damaged}' and the preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _memoryOnly = true;
            Log.Error($"Preferences file '{_path}' is damaged ({why}) and cannot be moved to '{damaged}' ({e.Message}); it is left as it is, and the preferences start empty and are kept in memory only.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Deleted as a leftover by the next start.
        }
    }
}
