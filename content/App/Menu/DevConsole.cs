using Engine;

/// <summary>The on-screen log console of the DEV environment: kept across scene loads, hidden until the player's console key shows it.</summary>
public static class DevConsole
{
    public const string ObjectName = "Log Console";

    public static void Place()
    {
        var holder = new SceneObject(ObjectName);
        Scenes.KeepAcrossLoads(holder);
        holder.AddComponent<ConsoleToSceen>().Enabled = false;
    }
}
