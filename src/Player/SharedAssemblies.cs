namespace Player;

/// <summary>
/// Loads the libraries that scene files and the script assembly name types from, before the first scene
/// loads: scene types are looked up among loaded assemblies only.
/// </summary>
internal static class SharedAssemblies
{
    public static void Load()
    {
        Type[] anchors =
        [
            typeof(Tweening.LightTween),
            typeof(Flow.Flowchart),
            typeof(TaleExtend.TaleUtil),
            typeof(Tavolen.Util.TLSoundManager),
            typeof(LoginOneKeySystem),
            typeof(Sdk.Login.MyClass),
            typeof(LoadDll),
        ];
        foreach (var type in anchors) System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(type.Module.ModuleHandle);
    }
}
