using System.CommandLine;
using System.Runtime.ExceptionServices;
using Engine;
using Engine.Desktop;

namespace Player;

/// <summary>Entry point: settings, log, then the window loop or the headless loop.</summary>
public static class Program
{
    private const float HeadlessStep = 1f / 60f;

    public static int Main(string[] args) =>
        WindowAhead.Wanted(args) ? new WindowAhead().Run(ahead => Start(args, ahead)) : Start(args, null);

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
        commandLine.Apply(parsed, settings);

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        try
        {
            var persistent = settings.ResolvePersistentFolder();
            Directory.CreateDirectory(persistent);
            file = new FileLogSink(settings.LogFile ?? Path.Combine(persistent, "player.log"));
            Log.AddSink(file);
            if (!Enum.TryParse<RuntimePlatform>(settings.Platform, ignoreCase: true, out var platform))
            {
                Log.Error($"Unknown platform '{settings.Platform}'; use one of {string.Join(", ", Enum.GetNames<RuntimePlatform>())}.");
                return 2;
            }
            if (settings.Environment is not ("DEV" or "RELEASE"))
            {
                Log.Error($"Unknown environment '{settings.Environment}'; use DEV or RELEASE.");
                return 2;
            }
            InputScript? input = null;
            if (settings.InputScript is not null) input = InputScript.Load(settings.InputScript);
            var options = RuntimeOptionsFrom(settings, persistent, platform);
            // The launcher's first request comes a frame after start: have HTTPS ready by then. With the window
            // opening ahead, after the boot scene, so the two do not compete.
            if (ahead is null) WebRequest.Prepare(options.TrustedCertificatePem);

            if (settings.Headless) return RunHeadless(settings, options, input);
            return RunWindow(settings, options, input, ahead);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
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
        var boot = new Thread(() =>
        {
            try
            {
                LoadBootScene(settings);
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
        try
        {
            LoadBootScene(settings);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        // The rest of the window's creation and the first frame come before the launcher's first request.
        WebRequest.Prepare(options.TrustedCertificatePem, firstRequestFarOff: true);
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

    private static Runtime Boot(PlayerSettings settings, RuntimeOptions options)
    {
        var runtime = new Runtime(options);
        LoadBootScene(settings);
        return runtime;
    }

    /// <summary>Registers what the boot scene needs and loads it into the current runtime.</summary>
    private static void LoadBootScene(PlayerSettings settings)
    {
        SharedAssemblies.Load();
        Sdk.Login.MyClass.Register();
        BootScenes.Register();
        global::Main.Launch.BundleTrust.TrustedKeyPems = settings.TrustedKeys;
        global::Main.Launch.LaunchScene.Register(settings.Environment == "DEV" ? ModelEnvironment.DEV : ModelEnvironment.RELEASE);
        Log.Info($"Loading boot scene {settings.BootScene}");
        Scenes.Load(settings.BootScene);
    }

    private static RuntimeOptions RuntimeOptionsFrom(PlayerSettings settings, string persistent, RuntimePlatform platform)
    {
        string? pem = null;
        if (!string.IsNullOrWhiteSpace(settings.TrustedCertificate)) pem = File.ReadAllText(settings.TrustedCertificate);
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
