using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Usage: DesktopBaseline first-frame
//        DesktopBaseline sprites COUNT FRAMES [SCREENSHOT.png]
// Prints "first frame presented" after the first frame; for the sprite loop "covered: N" (pixels of the first
// timed frame that are not background, the check that it drew) and "frame-ms: X".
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
    Raylib.ClearBackground(Coverage.Background);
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
long covered = -1;
for (var frame = 0; frame < warmUp + frames; frame++)
{
    if (frame == warmUp) watch.Start();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Coverage.Background);
    for (var i = 0; i < field.Length; i++)
    {
        ref var s = ref field[i];
        var tex = textures[s.Texture];
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
            new Rectangle(s.X, s.Y, SpriteField.Size, SpriteField.Size),
            new Vector2(SpriteField.Size / 2f, SpriteField.Size / 2f), s.Angle, Color.White);
    }
    // Read once before the timing starts, so the readback is not timed.
    if (frame == warmUp - 1) covered = Coverage.CoveredPixels();
    if (screenshot is not null && frame == warmUp + frames - 1)
    {
        // The picture of the last frame, for comparing with the engine's; what is still batched drawn first.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, screenshot);
        Raylib.UnloadImage(image);
    }
    Raylib.EndDrawing();
}
watch.Stop();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"covered: {covered}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-ms: {watch.Elapsed.TotalMilliseconds / frames:F3}"));
Raylib.CloseWindow();
return 0;
