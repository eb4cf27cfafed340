using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Usage: DesktopBaseline first-frame
//        DesktopBaseline sprites COUNT FRAMES [SCREENSHOT.png]
// Prints "first frame presented" after the first frame, and "frame-ms: X" for the sprite loop.
var mode = args.Length > 0 ? args[0] : "first-frame";
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// The same window as the player's: resizable, same size and title.
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Tale");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no window");
    return 1;
}

if (mode == "first-frame")
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(49, 77, 121, 255));
    Raylib.EndDrawing();
    Console.WriteLine("first frame presented");
    Raylib.CloseWindow();
    return 0;
}

var count = int.Parse(args[1], CultureInfo.InvariantCulture);
var frames = int.Parse(args[2], CultureInfo.InvariantCulture);
var textures = SpriteField.MakeTextures();
var field = SpriteField.Layout(count, 1280, 720);
var screenshot = args.Length > 3 ? args[3] : null;

var watch = new Stopwatch();
const int warmUp = 30;
for (var frame = 0; frame < warmUp + frames; frame++)
{
    if (frame == warmUp) watch.Start();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(49, 77, 121, 255));
    for (var i = 0; i < field.Length; i++)
    {
        ref var s = ref field[i];
        var tex = textures[s.Texture];
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
            new Rectangle(s.X, s.Y, SpriteField.Size, SpriteField.Size),
            new Vector2(SpriteField.Size / 2f, SpriteField.Size / 2f), s.Angle, Color.White);
    }
    if (screenshot is not null && frame == warmUp + frames - 1)
    {
        // The picture of the last frame, for comparing with the engine's.
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, screenshot);
        Raylib.UnloadImage(image);
    }
    Raylib.EndDrawing();
}
watch.Stop();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-ms: {watch.Elapsed.TotalMilliseconds / frames:F3}"));
Raylib.CloseWindow();
return 0;
