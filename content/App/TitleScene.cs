using System.Numerics;
using Engine;

/// <summary>The title screen; it says which bundle version runs, so an update shows in the window.</summary>
public static class TitleScene
{
    public const string Name = "Title";

    /// <summary>Asset of the bundle that holds its version number.</summary>
    public const string VersionAsset = "version.txt";

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color(0.98f, 0.85f, 0.35f);
        camera.Transform.Position = new Vector3(0, 0, -10);

        var sun = new SceneObject("Sun");
        sun.Transform.Position = new Vector3(0, 1.2f, 0);
        sun.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        var renderer = sun.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite("Sun", Texture.Solid("Sun", 64, 64, Color.White), pixelsPerUnit: 64f);
        renderer.Color = new Color(0.95f, 0.45f, 0.2f);
        sun.AddComponent<BoxCollider2D>();
        sun.AddComponent<PlayButton>();

        var label = new SceneObject("Title Label").AddComponent<TitleLabel>();
        label.Version = ReadVersion();
    }

    /// <summary>The version text of the running bundle, or "?" when it carries none.</summary>
    public static string ReadVersion()
    {
        var asset = LoadDll.dllAB?.LoadAsset<TextAsset>(VersionAsset);
        return asset is null ? "?" : asset.Text.Trim();
    }
}
