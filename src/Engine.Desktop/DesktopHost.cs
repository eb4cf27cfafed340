using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The native window and its frame loop. Each frame: feed the pointer, step the runtime with the real frame time
/// (clamped by <see cref="RuntimeOptions.MaxDeltaTime"/>), then draw the sprites and the labels the step recorded.
/// Closing the window runs the quit hooks.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopSettings _settings;
    private readonly LabelFonts _fonts;
    private GpuTextures? _textures;
    private RaylibRenderer? _renderer;
    private GuiDrawer? _gui;
    // Opened by OpenAhead beside the window, for the host that takes the window over.
    private static AudioOpening? _audioAhead;
    private AudioDevice? _audio;
    private AudioOpening? _audioOpening;
    private RaylibAudioOutput? _audioOutput;
    private bool _open;

    /// <summary>Starts the font lookup at once, so it runs while the window is made, the longest step of start-up.</summary>
    public DesktopHost(DesktopSettings settings)
    {
        _settings = settings;
        _fonts = new LabelFonts(settings);
    }

    /// <summary>
    /// Replaces the mouse: called with the frame number (from 1) before each step, returns the pointer in
    /// screen pixels (origin bottom-left) and whether the primary button is down.
    /// </summary>
    public Func<int, (Vector2 Position, bool Pressed)>? PointerOverride { get; set; }

    /// <summary>Stop after this many frames; null runs until the window closes or the app quits.</summary>
    public int? Frames { get; set; }

    /// <summary>Where to write the last frame as PNG; null for none.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// Opens the window before the settings are known, since it takes longest of all start-up; nothing is logged.
    /// The host's <see cref="Open"/> takes it over, at the size and title of its settings. False when no window
    /// could open (then <see cref="Open"/> tries again and says why).
    /// </summary>
    public static bool OpenAhead(int width, int height, string title)
    {
        if (Display.Missing() is not null) return false;
        // The sound device opens beside the window; Raylib's own lines stay off until Run has it (a missing
        // device gets our own line, a failed window the host's).
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _audioAhead = AudioOpening.Start();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady();
    }

    /// <summary>Closes a window (and sound device) opened by <see cref="OpenAhead"/> that no host took over.</summary>
    public static void CloseAhead()
    {
        _audioAhead?.Finish().Dispose();
        _audioAhead = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>
    /// Opens the window (or takes over the one <see cref="OpenAhead"/> opened), and starts opening the sound
    /// device, which <see cref="Run"/> waits for. False (with one line in the log) when no window can open.
    /// </summary>
    public bool Open()
    {
        var missing = Display.Missing();
        if (missing is not null)
        {
            Log.Error(missing);
            return false;
        }
        if (Raylib.IsWindowReady())
        {
            if (Raylib.GetScreenWidth() != _settings.WindowWidth || Raylib.GetScreenHeight() != _settings.WindowHeight)
                Raylib.SetWindowSize(_settings.WindowWidth, _settings.WindowHeight);
            Raylib.SetWindowTitle(_settings.Title);
        }
        else
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(_settings.WindowWidth, _settings.WindowHeight, _settings.Title);
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no usable display or OpenGL driver): run under a virtual screen with 'xvfb-run -a', or pass --headless.");
            return false;
        }
        _open = true;
        // Escape belongs to the app, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_settings.TargetFps);
        // Flips and negative scales reverse a quad's winding; 2D draws both faces.
        Rlgl.DisableBackfaceCulling();
        _textures = new GpuTextures();
        _gui = new GuiDrawer(_fonts);
        _renderer = new RaylibRenderer(new SpriteDrawer(_textures), _gui);
        // The sound device opens while the caller builds its first scene, which makes no Raylib call (or it has
        // been opening beside the window). Raylib's warnings are off meanwhile: a missing device gets our own line.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _audioOpening = _audioAhead ?? AudioOpening.Start();
        _audioAhead = null;
        return true;
    }

    private void FinishAudioOpening()
    {
        if (_audioOpening is null) return;
        _audio = _audioOpening.Finish();
        _audioOpening = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!_audio.IsReady) Log.Warning("No audio device could be opened; the player runs silent.");
    }

    /// <summary>The sound device being opened on a thread of its own.</summary>
    private sealed class AudioOpening
    {
        private readonly Thread _thread;
        private AudioDevice? _device;

        private AudioOpening() => _thread = new Thread(() => _device = AudioDevice.Open()) { Name = "Audio device", IsBackground = true };

        public static AudioOpening Start()
        {
            var opening = new AudioOpening();
            opening._thread.Start();
            return opening;
        }

        public AudioDevice Finish()
        {
            _thread.Join();
            return _device!;
        }
    }

    /// <summary>Runs frames until the window closes, the app quits or <see cref="Frames"/> have run.</summary>
    public void Run(Runtime runtime)
    {
        if (!_open) throw new InvalidOperationException("Open the window first.");
        FinishAudioOpening();
        _audioOutput = new RaylibAudioOutput(_audio!.IsReady);
        runtime.AudioOutput = _audioOutput;
        runtime.Renderer = _renderer;
        try
        {
            Loop(runtime);
            // Stopping after the set frames ends the app as closing the window does.
            if (!runtime.IsQuitting) runtime.Quit();
        }
        finally
        {
            runtime.Renderer = null;
            runtime.AudioOutput = null;
        }
    }

    private void Loop(Runtime runtime)
    {
        var frame = 0;
        var textShown = false;
        while (!runtime.IsQuitting)
        {
            if (Raylib.WindowShouldClose())
            {
                runtime.Quit();
                break;
            }
            frame++;
            _textures!.FreeReleased();

            var height = Raylib.GetScreenHeight();
            runtime.ScreenWidth = Raylib.GetScreenWidth();
            runtime.ScreenHeight = height;
            var (pointer, pressed) = PointerOverride?.Invoke(frame) ?? (MousePointer(height), Raylib.IsMouseButtonDown(MouseButton.Left));
            runtime.Input.SetPointer(pointer, pressed);

            // The runtime clamps the frame time, so a stall does not fire every timer at once.
            var dt = frame == 1 ? 1f / Math.Max(1, _settings.TargetFps) : Raylib.GetFrameTime();
            var last = Frames is { } n && frame >= n;
            Raylib.BeginDrawing();
            runtime.Step(dt);
            if (last && ScreenshotPath is not null && Screenshot.SaveCurrentFrame(ScreenshotPath))
                Log.Info($"Screenshot written to {Path.GetFullPath(ScreenshotPath)}");
            Raylib.EndDrawing();
            _audioOutput!.Update();
            if (frame == 1) Log.Info("First frame presented");
            if (!textShown && _gui!.DrewText)
            {
                textShown = true;
                Log.Info("First text presented");
            }
            if (last) break;
        }
    }

    private static Vector2 MousePointer(int height)
    {
        var mouse = Raylib.GetMousePosition();
        return new Vector2(mouse.X, height - mouse.Y);
    }

    internal static Raylib_cs.Color ToRaylib(Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    internal static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        FinishAudioOpening();
        _audioOutput?.Dispose();
        _fonts.Dispose();
        _textures?.Dispose();
        _audio?.Dispose();
        if (_open) Raylib.CloseWindow();
        _open = false;
    }
}
