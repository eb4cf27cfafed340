namespace EndToEnd.Launcher;

/// <summary>A window test of the launcher: skipped, with the reason, without a virtual screen or before the player boots the launcher.</summary>
public sealed class LauncherWiredFactAttribute : FactAttribute
{
    public LauncherWiredFactAttribute()
    {
        if (!PlayerProcess.HasVirtualScreen) Skip = PlayerProcess.NoVirtualScreen;
        else if (!PlayerBootsLauncher()) Skip = "the player does not boot the launcher yet (player.json has no trustedKeys; see docs/notes/launcher-player.patch)";
    }

    private static bool PlayerBootsLauncher()
    {
        var settings = Path.Combine(Path.GetDirectoryName(PlayerProcess.Executable)!, "player.json");
        return File.Exists(settings) && File.ReadAllText(settings).Contains("\"trustedKeys\"", StringComparison.Ordinal);
    }
}
