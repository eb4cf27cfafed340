using System.IO.Compression;
using System.Text;
using Engine;

namespace TLModule.Tests;

/// <summary>
/// A fresh headless runtime on temporary folders: persistent data and a built-in resources folder
/// the test fills before the first load (the engine lists that folder once).
/// </summary>
internal sealed class TestRuntime : IDisposable
{
    private readonly string _root;
    private readonly bool _ownsRoot;

    public TestRuntime(SystemLanguage system = SystemLanguage.English, string? root = null)
    {
        _ownsRoot = root is null;
        _root = root ?? Path.Combine(Path.GetTempPath(), "tlmodule-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourcesDir);
        Runtime = new Runtime(new RuntimeOptions
        {
            SystemLanguage = system,
            PersistentDataPath = Path.Combine(_root, "persistent"),
            ResourcesPath = ResourcesDir,
            BuiltInDataPath = Path.Combine(_root, "builtin"),
            MaxDeltaTime = 1f,
            Seed = 1,
        });
    }

    public Runtime Runtime { get; }

    /// <summary>The folder of this run, for a later run on the same storage.</summary>
    public string Root => _root;

    public string ResourcesDir => Path.Combine(_root, "Resources");

    public string PreferencesFile => Path.Combine(_root, "persistent", "preferences.json");

    public void Step(int frames = 1, float dt = 0.1f)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Writes a text resource whose text is its own path, so a load shows which copy it found.</summary>
    public void AddText(string path) => Write(ResourcesDir, path + ".txt", Encoding.UTF8.GetBytes(path));

    /// <summary>Writes a silent mono WAV resource of the given length.</summary>
    public void AddWav(string path, float seconds) => Write(ResourcesDir, path + ".wav", Wav(seconds));

    /// <summary>Writes a ZIP bundle whose entries are text assets holding their own names.</summary>
    public Bundle Bundle(params string[] entries)
    {
        var file = Path.Combine(_root, "test.bundle");
        using (var zip = ZipFile.Open(file, ZipArchiveMode.Create))
        {
            foreach (var name in entries)
            {
                using var s = zip.CreateEntry(name + ".txt").Open();
                s.Write(Encoding.UTF8.GetBytes(name));
            }
        }
        return Engine.Bundle.LoadFromFile(file) ?? throw new InvalidOperationException("test bundle refused");
    }

    public static byte[] Wav(float seconds, int rate = 8000)
    {
        var frames = (int)Math.Round(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + frames);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(frames);
        for (var i = 0; i < frames; i++) w.Write((byte)128);
        if ((frames & 1) == 1) w.Write((byte)0);
        w.Flush();
        return ms.ToArray();
    }

    private static void Write(string dir, string relative, byte[] bytes)
    {
        var full = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (!_ownsRoot) return;
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.MessageReceived += OnMessage;

    public List<(string Message, LogType Type)> Lines { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    public IEnumerable<string> Infos => Lines.Where(l => l.Type == LogType.Info).Select(l => l.Message);

    private void OnMessage(string message, string stack, LogType type)
    {
        lock (Lines) Lines.Add((message, type));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>A temporary folder shared by several runs, deleted at the end.</summary>
internal sealed class TempRoot : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tlmodule-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
        }
    }
}
