using System.CommandLine;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Engine.Desktop;

namespace Player;

/// <summary>Entry point: settings, log, then the window loop or the headless loop.</summary>
public static class Program
{
    private const float HeadlessStep = 1f / 60f;
    private const double MaxUpdateTimeout = 3600;

    public static int Main(string[] args)
    {
        // The system trust's load outlasts reading the settings; an update's first handshake waits for it. Starting
        // it costs its thread some 10 ms (the thread pool's first work), so a window start begins it on the worker,
        // first thing, and this thread goes straight to opening the window.
        if (WindowAhead.Wanted(args))
        {
            return new WindowAhead().Run(ahead =>
            {
                WebRequest.PrepareTrust();
                return Start(args, ahead);
            });
        }
        WebRequest.PrepareTrust();
        return Start(args, null);
    }

    /// <summary>Settings, log, then the run; with <paramref name="ahead"/> the window run goes to the main thread.</summary>
    private static int Start(string[] args, WindowAhead? ahead)
    {
        var commandLine = new CommandLine();
        ParseResult parsed = null!;
        PlayerSettings? loaded = null;
        InvalidDataException? unreadable = null;
        // Each costs tens of milliseconds the first time, and neither needs the other: both at once.
        Parallel.Invoke(
            () => parsed = commandLine.Parse(args),
            () =>
            {
                try
                {
                    loaded = PlayerSettings.Load(Path.Combine(AppContext.BaseDirectory, PlayerSettings.FileName));
                }
                catch (InvalidDataException e)
                {
                    unreadable = e;
                }
            });
        if (CommandLine.WantsLibrary(parsed)) return parsed.Invoke();
        if (unreadable is not null)
        {
            Console.Error.WriteLine(unreadable.Message);
            return 2;
        }
        var settings = loaded!;
        try
        {
            commandLine.Apply(parsed, settings);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        try
        {
            var persistent = settings.ResolvePersistentFolder();
            file = OpenLogFile(settings.LogFile ?? Path.Combine(persistent, "player.log"));
            if (file is not null) Log.AddSink(file);
            if (!Enum.TryParse<RuntimePlatform>(settings.Platform, ignoreCase: true, out var platform))
            {
                Log.Error($"Unknown platform '{settings.Platform}'; use one of {string.Join(", ", Enum.GetNames<RuntimePlatform>())}.");
                return 2;
            }
            if (!(settings.UpdateTimeout is > 0 and <= MaxUpdateTimeout))
            {
                Log.Error($"Update timeout {settings.UpdateTimeout} is not a number of seconds above 0 and at most {MaxUpdateTimeout}.");
                return 2;
            }
            if (settings.Environment is not ("DEV" or "RELEASE"))
            {
                Log.Error($"Unknown environment '{settings.Environment}'; use DEV or RELEASE.");
                return 2;
            }
            if (!Sdk.Login.SimulatedLoginOptions.TryParseOutcomes(settings.LoginOutcome, out var preVerify, out var verify))
            {
                Log.Error($"Unknown login outcome '{settings.LoginOutcome}'; use one of {Sdk.Login.SimulatedLoginOptions.OutcomeNames}, or two joined by a comma (pre-verify,verify).");
                return 2;
            }
            if (settings.LoginDelayMs < 0)
            {
                Log.Error($"Login delay {settings.LoginDelayMs} ms is negative; use 0 or more.");
                return 2;
            }
            Sdk.Login.SimulatedLoginOptions.PreVerifyOutcome = preVerify;
            Sdk.Login.SimulatedLoginOptions.VerifyOutcome = verify;
            Sdk.Login.SimulatedLoginOptions.Delay = TimeSpan.FromMilliseconds(settings.LoginDelayMs);
            InputScript? input = null;
            if (settings.InputScript is not null) input = InputScript.Load(settings.InputScript);
            var options = RuntimeOptionsFrom(settings, persistent, platform);
            // The launcher's first request comes a frame after start: have HTTPS ready by then. With the window
            // opening ahead, after the boot scene, so the two do not compete.
            if (ahead is null) WebRequest.Prepare(options.TrustedCertificatePem);

            if (settings.Headless) return RunHeadless(settings, options, input);
            return RunWindow(settings, options, input, ahead);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            Log.Error(e.Message);
            return 2;
        }
        finally
        {
            Log.RemoveSink(console);
            if (file is not null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    private static int RunWindow(PlayerSettings settings, RuntimeOptions options, InputScript? input, WindowAhead? ahead)
    {
        var host = new DesktopHost(new DesktopSettings
        {
            WindowWidth = settings.WindowWidth,
            WindowHeight = settings.WindowHeight,
            Title = settings.Title,
            FontFile = settings.Font,
        })
        {
            Frames = settings.Frames,
            ScreenshotPath = settings.Screenshot,
        };
        if (input is not null) host.PointerOverride = input.Sample;
        if (Display.Missing() is { } missing)
        {
            Log.Error(missing);
            return 3;
        }
        if (ahead is not null) return RunWindowAhead(settings, options, host, ahead);
        using var owned = host;
        // This thread becomes the runtime's main thread; the boot scene is built on another while this one opens
        // the window, the longest step of start-up. The two share nothing: scenes make no Raylib call.
        using var runtime = new Runtime(options);
        ExceptionDispatchInfo? failed = null;
        var loaded = false;
        var boot = new Thread(() =>
        {
            try
            {
                loaded = LoadBootScene(settings);
            }
            catch (Exception e)
            {
                failed = ExceptionDispatchInfo.Capture(e);
            }
        }) { Name = "Boot scene" };
        boot.Start();
        var opened = host.Open();
        boot.Join();
        failed?.Throw();
        if (!opened) return 3;
        if (!loaded) return 2;
        if (settings.Environment == "DEV") ConsoleKey.Install();
        host.Run(runtime);
        return 0;
    }

    /// <summary>
    /// On the worker, while the main thread opens the window: the runtime and its boot scene; then the main
    /// thread takes the runtime over and runs the window, and both are disposed there.
    /// </summary>
    private static int RunWindowAhead(PlayerSettings settings, RuntimeOptions options, DesktopHost host, WindowAhead ahead)
    {
        var runtime = new Runtime(options);
        bool loaded;
        try
        {
            loaded = LoadBootScene(settings);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        if (!loaded)
        {
            runtime.Dispose();
            return 2;
        }
        if (settings.Environment == "DEV") ConsoleKey.Install();
        // The rest of the window's creation and the first frame come before the launcher's first request.
        WebRequest.Prepare(options.TrustedCertificatePem, firstRequestFarOff: true);
        // The launcher asks it in its first step; the first asking loads and compiles what answers it (~5 ms).
        _ = App.Reachability;
        return ahead.RunOnMainThread(() =>
        {
            using (host)
            using (runtime)
            {
                runtime.MoveMainThreadHere();
                if (!host.Open()) return 3;
                host.Run(runtime);
                return 0;
            }
        });
    }

    private static int RunHeadless(PlayerSettings settings, RuntimeOptions options, InputScript? input)
    {
        if (settings.Screenshot is not null) Log.Warning("No screenshot without a window: --screenshot is ignored with --headless.");
        using var runtime = Boot(settings, options);
        if (runtime is null) return 2;
        // NOTE: not an awaited timer: the runtime sends await continuations on this thread to its own queue,
        // which only runs inside a step, so awaiting here would never resume. The loop waits for a tick
        // between frames instead, as Raylib's frame limiter does in the window.
        using var tick = new SemaphoreSlim(0, 1);
        using var ticker = new Timer(_ =>
        {
            try
            {
                tick.Release();
            }
            catch (Exception e) when (e is SemaphoreFullException or ObjectDisposedException)
            {
                // A tick while the frame still runs is dropped; one after the loop ended has nothing to wake.
            }
        }, null, TimeSpan.Zero, TimeSpan.FromSeconds(HeadlessStep));
        for (var frame = 1; settings.Frames is not { } n || frame <= n; frame++)
        {
            tick.Wait();
            if (input is not null)
            {
                var (position, pressed) = input.Sample(frame);
                runtime.Input.SetPointer(position, pressed);
            }
            runtime.Step(HeadlessStep);
            if (runtime.IsQuitting) break;
        }
        if (!runtime.IsQuitting) runtime.Quit();
        return 0;
    }

    /// <summary>The runtime with the boot scene loaded; null when it could not be (the engine has said why).</summary>
    private static Runtime? Boot(PlayerSettings settings, RuntimeOptions options)
    {
        var runtime = new Runtime(options);
        if (LoadBootScene(settings)) return runtime;
        runtime.Dispose();
        return null;
    }

    /// <summary>Registers what the boot scene needs and loads it into the current runtime; false when it could not be.</summary>
    private static bool LoadBootScene(PlayerSettings settings)
    {
        SharedAssemblies.Load();
        Sdk.Login.MyClass.Register();
        BootScenes.Register();
        global::Main.Launch.BundleTrust.TrustedKeyPems = settings.TrustedKeys;
        global::Main.Launch.UpdateBudget.Limit = TimeSpan.FromSeconds(settings.UpdateTimeout);
        global::Main.Launch.LaunchScene.Register(settings.Environment == "DEV" ? ModelEnvironment.DEV : ModelEnvironment.RELEASE);
        Log.Info($"Loading boot scene {settings.BootScene}");
        return Scenes.Load(settings.BootScene);
    }

    /// <summary>
    /// The log file, or null with a warning when it cannot be written (its folder cannot be made, say): the player
    /// still runs, logging to the console, and the launcher falls back to its built-in bundle.
    /// </summary>
    private static FileLogSink? OpenLogFile(string path)
    {
        try
        {
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Log file '{path}' cannot be written ({e.Message}); logging to the console only.");
            return null;
        }
    }

    private static RuntimeOptions RuntimeOptionsFrom(PlayerSettings settings, string persistent, RuntimePlatform platform)
    {
        string? pem = null;
        if (!string.IsNullOrWhiteSpace(settings.TrustedCertificate))
        {
            pem = PlayerSettings.ReadSettingFile("trustedCertificate (--trusted-certificate)", settings.TrustedCertificate);
            try
            {
                // Checked here: every request would otherwise fail on it, saying so only in its own error.
                using var certificate = X509Certificate2.CreateFromPem(pem);
            }
            catch (CryptographicException e)
            {
                throw new InvalidDataException($"Setting trustedCertificate (--trusted-certificate): '{settings.TrustedCertificate}' is not a PEM certificate: {e.Message}");
            }
        }
        var baseDir = AppContext.BaseDirectory;
        return new RuntimeOptions
        {
            PersistentDataPath = persistent,
            BuiltInDataPath = Path.Combine(baseDir, "BuiltIn"),
            ResourcesPath = settings.ResourcesFolder ?? Path.Combine(baseDir, "Resources"),
            Platform = platform,
            ContentHost = settings.ContentHost,
            TrustedCertificatePem = pem,
            ScreenWidth = settings.WindowWidth,
            ScreenHeight = settings.WindowHeight,
        };
    }
}
