using System.Reflection;
using Engine;

/// <summary>
/// Opens the sample app the way the launcher leaves it for the script code: the built-in bundle open in
/// <see cref="LoadDll.dllAB"/>, the simulated login host registered and the script assembly's
/// <c>App.Main</c> called, so the title and the games find their pictures and scenes in the bundle.
/// </summary>
internal static class SampleApp
{
    public static void Open()
    {
        // Scene files name types of these libraries, which are looked up among loaded assemblies only.
        Type[] anchors = [typeof(Tweening.LightTween), typeof(Flow.Flowchart), typeof(TaleExtend.TaleUtil),
            typeof(Tavolen.Util.TLSoundManager), typeof(LoginOneKeySystem), typeof(LoadDll)];
        foreach (var type in anchors) System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(type.Module.ModuleHandle);
        Sdk.Login.MyClass.Register();
        var path = Path.Combine(AppContext.BaseDirectory, "BuiltIn", "common");
        LoadDll.dllAB = Bundle.LoadFromFile(path) ?? throw new FileNotFoundException("the built-in bundle does not open", path);
        var script = Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, "scripts", "ScriptRuntime.dll"));
        script.GetType("App", throwOnError: true)!.GetMethod("Main")!.Invoke(null, null);
    }
}
