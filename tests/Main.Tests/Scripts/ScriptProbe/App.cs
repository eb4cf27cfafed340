using Engine;

/// <summary>Reports what the launcher shows the script code while it runs; throws when its bundle asks it to.</summary>
public static class App
{
    /// <summary>Called by the launcher once the bundle is open.</summary>
    public static void Main()
    {
        var version = LoadDll.dllAB?.LoadAsset<TextAsset>("version.txt")?.Text ?? "?";
        Log.Info($"Probe main: version={version} isLoadCommonSuccess={LoadDll.isLoadCommonSuccess}");
        if (LoadDll.dllAB?.LoadAsset<TextAsset>("probe.txt")?.Text == "throw")
            throw new InvalidOperationException("probe failure");
    }
}
