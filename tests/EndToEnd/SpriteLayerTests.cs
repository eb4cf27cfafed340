/*
 * Checks sprite layering in the real player: the one test writes a scene of overlapping coloured
 * squares to a temporary resource folder, has the player draw it in a window and save a
 * screenshot, then compares chosen pixels with colours worked out by hand. The scene text, the
 * window size and the pixel table depend on each other, so moving a sprite or changing the camera
 * or the size means working out the table again.
 */
namespace EndToEnd;

/// <summary>
/// Opaque and see-through sprites overlapping in a real window: each place shows what drawing them one by one
/// in sorting order (ties in the order they went live) gives, however the backend groups its drawing.
/// </summary>
public sealed class SpriteLayerTests : IDisposable
{
    /// <summary>
    /// Sample points assume this size: with 720 px for 10 units, the point (482, 432) is world x =
    /// (482 - 640) / 72 = -2.19 and y = (360 - 432) / 72 = -1, where red is the one sprite present.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Camera 10 units high on 720 px: 72 px per unit, world (0, 0) at (640, 360). white.png is 1 unit wide.
    private const string Scene = """
        {
          "objects": [
            { "id": "camera", "name": "Main Camera", "tag": "MainCamera", "transform": { "position": [0, 0, -10] },
              "components": [ { "type": "Engine.Camera", "OrthographicSize": 5, "BackgroundColor": [0.1, 0.12, 0.2, 1] } ] },
            { "id": "top", "name": "Top", "transform": { "position": [1, 0, 0], "scale": [3, 3, 1] },
              "components": [ { "type": "Engine.SpriteRenderer", "Sprite": { "asset": "white.png" }, "Color": [0, 0, 1, 1], "SortingOrder": 2 } ] },
            { "id": "glass", "name": "Glass", "transform": { "position": [0, 0, 0], "scale": [3, 5, 1] },
              "components": [ { "type": "Engine.SpriteRenderer", "Sprite": { "asset": "white.png" }, "Color": [0, 1, 0, 0.5], "SortingOrder": 1 } ] },
            { "id": "low", "name": "Low", "transform": { "position": [-1, 0, 0], "scale": [3, 3, 1] },
              "components": [ { "type": "Engine.SpriteRenderer", "Sprite": { "asset": "white.png" }, "Color": [1, 0, 0, 1] } ] },
            { "id": "late", "name": "Late", "transform": { "position": [-2, 1.5, 0], "scale": [2, 2, 1] },
              "components": [ { "type": "Engine.SpriteRenderer", "Sprite": { "asset": "white.png" }, "Color": [1, 1, 0, 1] } ] },
            { "id": "over", "name": "Over", "transform": { "position": [1.5, 0, 0], "scale": [1, 1, 1] },
              "components": [ { "type": "Engine.SpriteRenderer", "Sprite": { "asset": "white.png" }, "Color": [1, 1, 1, 0.5], "SortingOrder": 3 } ] },
            { "id": "added", "name": "Added", "transform": { "position": [4, 0, 0], "scale": [1, 1, 1] },
              "components": [ { "type": "Engine.SpriteRenderer", "Sprite": { "asset": "white.png" }, "Color": [1, 0, 1, 1], "SortingOrder": -1 } ] }
          ]
        }
        """;

    [WindowFact]
    public async Task Overlapping_opaque_and_see_through_sprites_show_their_sorting_order()
    {
        // The player gets this folder through --resources, so the sprite image, its description
        // and the scene must all lie in it before the run starts.
        var resources = Path.Combine(_folder.Path, "resources");
        Directory.CreateDirectory(resources);
        foreach (var name in new[] { "white.png", "white.sprite.json" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixture", "Resources", name), Path.Combine(resources, name));
        // The file name before .scene.json is the name given to --boot-scene below.
        await File.WriteAllTextAsync(Path.Combine(resources, "Layers.scene.json"), Scene);
        var shot = _folder.File("layers.png");
        var result = await PlayerProcess.Run(_folder.Path, window: true,
            "--resources", resources, "--boot-scene", "Layers", "--frames", "5", "--screenshot", shot,
            "--width", $"{Width}", "--height", $"{Height}");
        // Checked before the screenshot is read, so that a failed run reports the player's output
        // and not a missing image.
        Assert.True(result.ExitCode == 0, $"player exited with {result.ExitCode}:\n{result.Output}");
        var image = await Shot.Read(shot);

        (string Place, int X, int Y, (int R, int G, int B) Want)[] places =
        [
            ("red alone", 482, 432, (255, 0, 0)),
            ("half-green glass over red", 568, 432, (128, 128, 0)),
            ("blue above the glass", 640, 432, (0, 0, 255)),
            ("half-white over blue", 748, 360, (128, 128, 255)),
            ("yellow, same order as red but later, over it", 482, 288, (255, 255, 0)),
            ("the glass alone over the background", 640, 216, (13, 143, 25)),
            ("magenta alone, below everything yet on top of nothing", 928, 360, (255, 0, 255)),
        ];
        // Mismatches are collected and asserted once at the end, so one failing run shows which
        // places are wrong together.
        var wrong = new List<string>();
        foreach (var (place, x, y, want) in places)
        {
            var got = image.Pixel(x, y);
            // Three steps of slack per channel cover rounding in blending. The glass over the
            // background, for example, gives green (255 + 0.12 * 255) / 2 = 142.8, listed as 143,
            // and red 0.1 * 255 / 2 = 12.75, listed as 13.
            if (Math.Abs(got.R - want.R) > 3 || Math.Abs(got.G - want.G) > 3 || Math.Abs(got.B - want.B) > 3)
                wrong.Add($"{place} at ({x}, {y}) is {got}, expected {want}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
