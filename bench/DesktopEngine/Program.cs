using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;

// Usage: DesktopEngine sprites COUNT FRAMES [SCREENSHOT.png]
//        DesktopEngine scene title|quiz FRAMES REPOSITORY
//        DesktopEngine compare A.png B.png
// Prints "covered: N" (pixels of the last warm-up frame that are not background) and "frame-ms: X", the mean
// frame time after a warm-up, like DesktopBaseline; or, for a scene, "alloc-bytes-per-frame: X".
const int warmUp = 30;
if (args[0] == "compare") return PictureCompare.Run(args[1], args[2]);
if (args[0] == "scene") return SceneRun.Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), args[3]);
var count = int.Parse(args[1], CultureInfo.InvariantCulture);
var frames = int.Parse(args[2], CultureInfo.InvariantCulture);

var console = new ConsoleSink();
Log.AddSink(console);
using var host = new DesktopHost(new DesktopSettings { TargetFps = 0 }) { Frames = warmUp + frames + 1, ScreenshotPath = args.Length > 3 ? args[3] : null };
if (!host.Open()) return 1;
using var runtime = new Runtime(new RuntimeOptions());
Scenes.Register("Field", _ => Field.Build(count, warmUp, frames));
Scenes.Load("Field");
host.Run(runtime);
return 0;

/// <summary>Builds the benchmark scene: a pixel-sized camera and the scattered sprites.</summary>
internal static class Field
{
    public static void Build(int count, int warmUp, int frames)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = 360f; // one world unit per pixel in the 1280x720 window
        cam.BackgroundColor = new Color(Coverage.Background.R / 255f, Coverage.Background.G / 255f, Coverage.Background.B / 255f);
        camera.AddComponent<FrameClock>().Configure(warmUp, frames);

        // Raylib's Red, Green, Blue and Gold, as the baseline's textures, so that the two pictures can be compared.
        Color[] colors = [Rgb(230, 41, 55), Rgb(0, 228, 48), Rgb(0, 121, 241), Rgb(255, 203, 0)];
        var sprites = new Sprite[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            sprites[i] = new Sprite($"checked {i}", Checked(32, 8, colors[i]), pixelsPerUnit: 1f);
        }

        // Same seed and draws as the baseline's layout, so both sides place the same sprites.
        var random = new Random(1234);
        for (var i = 0; i < count; i++)
        {
            var x = random.NextSingle() * 1280;
            var y = random.NextSingle() * 720;
            var angle = random.NextSingle() * 360f;
            var sprite = new SceneObject("Sprite");
            sprite.Transform.Position = new Vector3(x - 640, 360 - y, 0);
            // Raylib turns clockwise on a y-down screen; in the world (y up) that is the other way.
            sprite.Transform.LocalEulerAngles = new Vector3(0, 0, -angle);
            sprite.AddComponent<SpriteRenderer>().Sprite = sprites[i % 4];
        }
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>Raylib's checked image: squares of <paramref name="checks"/> pixels, colour and white.</summary>
    private static Texture Checked(int size, int checks, Color color)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = (x / checks + y / checks) % 2 == 0 ? color : Color.White;
                var i = (y * size + x) * 4;
                px[i] = (byte)(c.R * 255);
                px[i + 1] = (byte)(c.G * 255);
                px[i + 2] = (byte)(c.B * 255);
                px[i + 3] = 255;
            }
        }
        return new Texture("checked", size, size, px);
    }
}

/// <summary>Times the frames after the warm-up, from one update to the update <c>frames</c> later.</summary>
internal sealed class FrameClock : Behaviour
{
    private readonly Stopwatch _watch = new();
    private int _warmUp;
    private int _frames;
    private int _frame;

    public void Configure(int warmUp, int frames)
    {
        _warmUp = warmUp;
        _frames = frames;
    }

    protected override void OnUpdate()
    {
        _frame++;
        if (_frame == _warmUp) StartRoutine(CountCovered());
        if (_frame == _warmUp + 1) _watch.Start();
        if (_frame != _warmUp + 1 + _frames) return;
        _watch.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-ms: {_watch.Elapsed.TotalMilliseconds / _frames:F3}"));
    }

    /// <summary>After this frame is drawn and before it is shown: what the sprites cover.</summary>
    private System.Collections.IEnumerator CountCovered()
    {
        yield return Wait.EndOfFrame;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"covered: {Coverage.CoveredPixels()}"));
    }
}

/// <summary>Warnings and errors of the run to the console.</summary>
internal sealed class ConsoleSink : ILogSink
{
    /// <summary>Errors and exceptions logged; a run with any has no figure worth printing.</summary>
    public int Errors { get; private set; }

    public void Write(string message, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) Errors++;
        if (type != LogType.Info) Console.Error.WriteLine($"{type}: {message}");
    }
}
