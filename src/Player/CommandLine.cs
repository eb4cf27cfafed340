/*
 * Turns the program's arguments into changes to a PlayerSettings object. The option fields serve
 * twice: the constructor registers them with the root command, and Apply uses the same objects as
 * keys to fetch the parsed values. A caller therefore parses first, lets WantsLibrary pick out
 * results that the library should handle, and otherwise calls Apply on the same instance, with
 * settings already loaded from the file.
 */
using System.CommandLine;

namespace Player;

/// <summary>The player's command line; every option overrides the matching setting from <c>player.json</c>.</summary>
internal sealed class CommandLine
{
    private readonly Option<string> _contentHost = new("--content-host") { Description = "Host (and port) of the content server" };
    private readonly Option<string> _certificate = new("--trusted-certificate") { Description = "PEM file of a certificate to trust for HTTPS" };
    /// <summary>
    /// An array, so that repeated uses collect into one value; Apply treats an empty array as not
    /// given.
    /// </summary>
    private readonly Option<string[]> _trustedKey = new("--trusted-key") { Description = "PEM file of a public key trusted for script bundles (repeat for more; replaces the settings' list)" };
    /// <summary>
    /// Nullable, as are the other numeric options, so that an option left out reads as null and not
    /// as 0, which would otherwise replace the setting.
    /// </summary>
    private readonly Option<double?> _updateTimeout = new("--update-timeout") { Description = "Longest time of the launcher's whole update, in seconds" };
    private readonly Option<string> _environment = new("--environment") { Description = "DEV or RELEASE; in DEV the F1 key shows or hides the on-screen log console" };
    private readonly Option<string> _platform = new("--platform") { Description = "Platform name to run as (Desktop, Android, IPhonePlayer, ...)" };
    private readonly Option<string> _persistent = new("--persistent-folder") { Description = "Folder kept across runs (stored content, preferences, log)" };
    private readonly Option<int?> _width = new("--width") { Description = "Window width in pixels" };
    private readonly Option<int?> _height = new("--height") { Description = "Window height in pixels" };
    private readonly Option<string> _bootScene = new("--boot-scene") { Description = "Scene loaded at start" };
    private readonly Option<string> _font = new("--font") { Description = "Font file for labels (file or file:faceIndex)" };
    private readonly Option<string> _resources = new("--resources") { Description = "Folder of built-in resources" };
    /// <summary>
    /// The outcome names come from the simulated host's own options, so the help text follows that
    /// list.
    /// </summary>
    private readonly Option<string> _loginOutcome = new("--login-outcome") { Description = $"Simulated login host's answer: one of {Sdk.Login.SimulatedLoginOptions.OutcomeNames}; two joined by a comma answer pre-verify and verify apart (success,fail-2000)" };
    private readonly Option<int?> _loginDelay = new("--login-delay-ms") { Description = "Milliseconds before the simulated login host answers" };
    /// <summary>
    /// A plain bool is enough here: a flag left out reads as false, and the settings file has no
    /// value for it to preserve.
    /// </summary>
    private readonly Option<bool> _headless = new("--headless") { Description = "No window: step the runtime at a fixed rate" };
    private readonly Option<int?> _frames = new("--frames") { Description = "Stop after N frames" };
    private readonly Option<string> _screenshot = new("--screenshot") { Description = "Write the last frame as PNG to FILE" };
    private readonly Option<string> _log = new("--log") { Description = "Log file (default: player.log in the persistent folder)" };
    private readonly Option<string> _input = new("--input") { Description = "Replay pointer events from FILE (lines: frame x y down|up|move)" };
    private readonly RootCommand _root;

    public CommandLine()
    {
        // An option counts only once it is listed here: a new field also needs its entry in this
        // list and a line in Apply, or its argument is reported as an error or has no effect.
        _root = new RootCommand("Tale player: runs the app in a window or headless")
        {
            _contentHost, _certificate, _trustedKey, _updateTimeout, _environment, _platform, _persistent, _width, _height, _bootScene, _font,
            _resources, _loginOutcome, _loginDelay, _headless, _frames, _screenshot, _log, _input,
        };
    }

    /// <summary>Parses <paramref name="args"/>; null with the exit code when the command line asked for help or was wrong.</summary>
    public ParseResult Parse(string[] args) => _root.Parse(args);

    /// <summary>True when the parse result should be handled by the library (help, version, errors).</summary>
    public static bool WantsLibrary(ParseResult result) =>
        result.Errors.Count > 0 || result.Action is not null;

    /// <summary>Puts the options given over <paramref name="settings"/>; a key file that cannot be read throws <see cref="InvalidDataException"/>.</summary>
    public void Apply(ParseResult result, PlayerSettings settings)
    {
        // GetValue gives null for an option left out, so the setting already loaded stays. The
        // same pattern serves the options below that have a counterpart in the settings file.
        settings.ContentHost = result.GetValue(_contentHost) ?? settings.ContentHost;
        settings.TrustedCertificate = result.GetValue(_certificate) ?? settings.TrustedCertificate;
        // Unlike the certificate, whose path is stored as given, each key file is read now and its
        // PEM text stored. The result replaces the whole list: three keys in the settings and two
        // on the command line leave two. With no key given, the settings' list stays.
        if (result.GetValue(_trustedKey) is { Length: > 0 } keys) settings.TrustedKeys = [.. keys.Select(k => PlayerSettings.ReadSettingFile("--trusted-key", k))];
        // Only null falls back, so an explicit 0 is kept: with 30 in the settings,
        // "--update-timeout 0" gives 0. No range is checked here, nor for the window size and
        // login delay below.
        settings.UpdateTimeout = result.GetValue(_updateTimeout) ?? settings.UpdateTimeout;
        settings.Environment = result.GetValue(_environment) ?? settings.Environment;
        settings.Platform = result.GetValue(_platform) ?? settings.Platform;
        // Stored as typed; ResolvePersistentFolder later makes it a full path, or picks the user's
        // data folder when it is blank.
        settings.PersistentFolder = result.GetValue(_persistent) ?? settings.PersistentFolder;
        settings.WindowWidth = result.GetValue(_width) ?? settings.WindowWidth;
        settings.WindowHeight = result.GetValue(_height) ?? settings.WindowHeight;
        settings.BootScene = result.GetValue(_bootScene) ?? settings.BootScene;
        settings.Font = result.GetValue(_font) ?? settings.Font;
        settings.ResourcesFolder = result.GetValue(_resources) ?? settings.ResourcesFolder;
        settings.LoginOutcome = result.GetValue(_loginOutcome) ?? settings.LoginOutcome;
        settings.LoginDelayMs = result.GetValue(_loginDelay) ?? settings.LoginDelayMs;
        // From here on there is no fallback: these properties are marked JsonIgnore, so the
        // settings file cannot supply them and the command line alone decides. An option left out
        // writes false or null over whatever the object held.
        settings.Headless = result.GetValue(_headless);
        settings.Frames = result.GetValue(_frames);
        settings.Screenshot = result.GetValue(_screenshot);
        settings.LogFile = result.GetValue(_log);
        settings.InputScript = result.GetValue(_input);
    }
}
