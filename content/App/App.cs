using Engine;

/// <summary>Entry point of the script code: the launcher calls <see cref="Main"/> once the bundle is open.</summary>
public static class App
{
    /// <summary>Called by the launcher on the main thread, once per process, after the script bundle is open.</summary>
    public static void Main()
    {
        Scenes.Register(TitleScene.Name, TitleScene.Build);
        Scenes.Load(TitleScene.Name);
    }
}
