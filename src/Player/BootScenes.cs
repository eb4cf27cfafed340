/*
 * Hands the engine a builder for the scene that the player settings name by default. Register
 * passes Build to the scene registry under that name, so it has to run before the name can be
 * loaded. Build creates the camera, squares and label in code and needs no scene file.
 */
using System.Numerics;
using Engine;

namespace Player;

/// <summary>
/// The scene shown until the launcher exists: three coloured squares that log a tap, and a label in Chinese,
/// Korean and Latin script.
/// </summary>
public static class BootScenes
{
    /// <summary>
    /// PlayerSettings.BootScene starts out with this same constant, so the default setting and the
    /// registered name cannot drift apart.
    /// </summary>
    public const string Default = "Boot";

    public static void Register() => Scenes.Register(Default, Build);

    private static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color(0.1f, 0.12f, 0.2f);
        camera.Transform.Position = new Vector3(0, 0, -10);

        AddSquare("Red", new Vector3(-4, -1, 0), Color.Red);
        AddSquare("Green", new Vector3(0, -1, 0), Color.Green);
        AddSquare("Blue", new Vector3(4, -1, 0), Color.Blue);

        new SceneObject("Greeting").AddComponent<BootLabel>();
    }

    private static void AddSquare(string name, Vector3 position, Color color)
    {
        var square = new SceneObject(name);
        square.Transform.Position = position;
        square.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var renderer = square.AddComponent<SpriteRenderer>();
        // A 64-pixel texture at 64 pixels per unit makes a sprite 1 unit wide, which the 1.5 scale
        // enlarges. The texture is plain white because the renderer's colour sets the hue.
        renderer.Sprite = new Sprite(name, Texture.Solid(name, 64, 64, Color.White), pixelsPerUnit: 64f);
        renderer.Color = color;
        // One unit matches the sprite before scaling; a change to the texture size or pixels per
        // unit needs the same change here.
        square.AddComponent<BoxCollider2D>().Size = Vector2.One;
        square.AddComponent<TapLogger>();
    }
}
