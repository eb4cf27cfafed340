using System.Text.Json;
using System.Text.Json.Serialization;

namespace Player;

/// <summary>The player's settings: <c>player.json</c> beside the executable, then the command line on top.</summary>
public sealed class PlayerSettings
{
    public const string FileName = "player.json";

    /// <summary>Host (and port) of the content server, without scheme.</summary>
    public string ContentHost { get; set; } = "127.0.0.1:8443";

    /// <summary>PEM file of one extra certificate trusted for HTTPS (a private content server).</summary>
    public string? TrustedCertificate { get; set; }

    /// <summary>PEM texts of the public keys a downloaded script bundle must be signed with (a list, so keys can rotate).</summary>
    public List<string> TrustedKeys { get; set; } = [];

    /// <summary>Longest time of the launcher's whole update, in seconds, from the manifest request to opening a bundle.</summary>
    public double UpdateTimeout { get; set; } = 30;

    /// <summary>DEV or RELEASE.</summary>
    public string Environment { get; set; } = "DEV";

    /// <summary>Which player to run as: a member of <see cref="Engine.RuntimePlatform"/>.</summary>
    public string Platform { get; set; } = "Desktop";

    /// <summary>Folder kept across runs (stored bundle, preferences, log file); null: the user's local data folder.</summary>
    public string? PersistentFolder { get; set; }

    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    public string Title { get; set; } = "Tale";

    /// <summary>Scene loaded at start.</summary>
    public string BootScene { get; set; } = BootScenes.Default;

    /// <summary>Font file for labels ("file" or "file:faceIndex"); null asks fontconfig.</summary>
    public string? Font { get; set; }

    /// <summary>Folder of built-in resources; null: Resources/ beside the executable.</summary>
    public string? ResourcesFolder { get; set; }

    /// <summary>How the simulated login host answers: an outcome name for both operations, or "pre-verify,verify".</summary>
    public string LoginOutcome { get; set; } = "success";

    /// <summary>Milliseconds before the simulated login host answers.</summary>
    public int LoginDelayMs { get; set; } = 300;

    [JsonIgnore] public bool Headless { get; set; }

    [JsonIgnore] public int? Frames { get; set; }

    [JsonIgnore] public string? Screenshot { get; set; }

    [JsonIgnore] public string? LogFile { get; set; }

    [JsonIgnore] public string? InputScript { get; set; }

    /// <summary>
    /// Reads <paramref name="path"/>; a missing file gives the defaults. A file that cannot be read, is not
    /// valid, or gives a setting null throws <see cref="InvalidDataException"/> with one line naming it.
    /// </summary>
    public static PlayerSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new PlayerSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Settings file '{path}' cannot be read: {Why(path, e)}.", e);
        }
        PlayerSettings settings;
        try
        {
            settings = JsonSerializer.Deserialize(text, PlayerSettingsJson.Default.PlayerSettings) ?? new PlayerSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Settings file '{path}' is not valid: {e.Message}", e);
        }
        settings.RefuseNulls(path);
        return settings;
    }

    /// <summary>The text of a file that a setting names; one line naming the setting when it cannot be read.</summary>
    public static string ReadSettingFile(string setting, string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Setting {setting}: cannot read '{path}': {Why(path, e)}.", e);
        }
    }

    private static string Why(string path, Exception e) => e switch
    {
        _ when Directory.Exists(path) => "it is a folder",
        FileNotFoundException or DirectoryNotFoundException => "no such file",
        _ => e.Message.TrimEnd('.'),
    };

    // A JSON null reaches the setters as it stands; later code takes these for set.
    private void RefuseNulls(string path)
    {
        (string Name, object? Value)[] required =
        [
            ("contentHost", ContentHost), ("trustedKeys", TrustedKeys), ("environment", Environment),
            ("platform", Platform), ("title", Title), ("bootScene", BootScene),
        ];
        foreach (var (name, value) in required)
        {
            if (value is null) throw new InvalidDataException($"Setting '{name}' in '{path}' is null: give a value, or leave it out for the default.");
        }
        if (TrustedKeys.Contains(null!)) throw new InvalidDataException($"Setting 'trustedKeys' in '{path}' holds a null: each entry is the PEM text of a public key.");
    }

    /// <summary>The persistent folder to use: the setting, or the user's local data folder.</summary>
    public string ResolvePersistentFolder() =>
        !string.IsNullOrWhiteSpace(PersistentFolder)
            ? Path.GetFullPath(PersistentFolder)
            : Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData, System.Environment.SpecialFolderOption.Create), "Tale");
}
