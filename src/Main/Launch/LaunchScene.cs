using System.Numerics;
using Engine;
using Sdk.Mob;

namespace Main.Launch;

/// <summary>
/// The boot scene: a camera, the "Plugin" object with the mobile-services SDK, the launch video (an animated
/// splash, inactive until the launcher shows it) and the launcher itself.
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    /// <summary>Registers the scene under <see cref="Name"/> for the current runtime.</summary>
    public static void Register(ModelEnvironment env = ModelEnvironment.RELEASE, bool loadRemote = true) =>
        Scenes.Register(Name, _ => Build(env, loadRemote));

    /// <summary>Builds the scene's objects into the scene being loaded.</summary>
    public static LoadDll Build(ModelEnvironment env, bool loadRemote)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color(0.08f, 0.1f, 0.18f);
        camera.Transform.Position = new Vector3(0, 0, -10);

        var plugin = new SceneObject("Plugin");
        plugin.AddComponent<MobSDK>();
        plugin.SetActive(false);

        var video = new SceneObject("LaunchVideo");
        video.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        video.AddComponent<SpriteRenderer>();
        video.AddComponent<Animator>().Clips.Add(SplashFrames.Generate());
        video.SetActive(false);

        var loader = new SceneObject("LoadDll").AddComponent<LoadDll>();
        loader.env = env;
        loader.loadRemote = loadRemote;
        loader.Plugin = plugin;
        loader.launchVideo = video;
        return loader;
    }
}
