using Engine;

/// <summary>Entry point of the script code: the launcher calls <see cref="Main"/> once the bundle is open.</summary>
public static class App
{
    /// <summary>True when the launcher runs in the DEV environment (test content paths, log console).</summary>
    public static bool IsDev { get; private set; }

    /// <summary>Called by the launcher on the main thread, once per process, after the script bundle is open.</summary>
    public static void Main()
    {
        // The launcher's object is still alive while it calls us; it says which environment runs.
        IsDev = SceneObject.FindAll<LoadDll>() is [var launcher, ..] && launcher.env == ModelEnvironment.DEV;
        if (IsDev) DevConsole.Place();
        Scenes.Register(TitleScene.Name, TitleScene.Build);
        Scenes.Load(TitleScene.Name);
    }
}
