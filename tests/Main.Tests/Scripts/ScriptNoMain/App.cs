using Engine;

/// <summary>A script whose App has no entry point.</summary>
public static class App
{
    public static void Start() => Log.Info("Start, not Main");
}
