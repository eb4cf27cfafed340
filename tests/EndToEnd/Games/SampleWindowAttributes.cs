namespace EndToEnd.Games;

/// <summary>
/// Why a window test of the sample app cannot run here: no virtual screen, or a player built without the
/// scene-script assemblies the games' scenes name. Null when it can.
/// </summary>
internal static class SampleWindow
{
    public static string? SkipReason =>
        !PlayerProcess.HasVirtualScreen ? PlayerProcess.NoVirtualScreen
        : !File.Exists(Path.Combine(Path.GetDirectoryName(PlayerProcess.Executable)!, "TaleExtend.dll"))
            ? "the player is built without TaleExtend, so it cannot load the sample games"
            : null;
}

/// <summary>A window test of the sample app, skipped with the reason where it cannot run.</summary>
public sealed class SampleWindowFactAttribute : FactAttribute
{
    public SampleWindowFactAttribute() => Skip = SampleWindow.SkipReason;
}

/// <summary>A table of window cases of the sample app, skipped with the reason where they cannot run.</summary>
public sealed class SampleWindowTheoryAttribute : TheoryAttribute
{
    public SampleWindowTheoryAttribute() => Skip = SampleWindow.SkipReason;
}
