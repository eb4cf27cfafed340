using System.Reflection;

namespace Main.Launch;

/// <summary>Finds <c>App.Main</c> in a script assembly.</summary>
internal static class EntryPoint
{
    public const string TypeName = "App";
    public const string MethodName = "Main";

    /// <summary>
    /// The entry point as a delegate, or null with <paramref name="missing"/> naming what is not there.
    /// Only "App" is looked up: listing every type of the assembly loads them all, about 10 ms of start-up for
    /// types the title may never use. It is called through a delegate rather than a reflection invoke.
    /// </summary>
    public static Action? Find(Assembly assembly, out string missing)
    {
        var main = FindMethod(assembly, out missing);
        if (main is null) return null;
        if (main.ReturnType == typeof(void)) return main.CreateDelegate<Action>();
        // A Main with a result is still the entry point; its result is dropped, its exceptions stay unwrapped.
        return () => main.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    /// <summary>The entry point's method, or null (without saying what is missing).</summary>
    public static MethodInfo? FindMethod(Assembly assembly) => FindMethod(assembly, out _);

    private static MethodInfo? FindMethod(Assembly assembly, out string missing)
    {
        Type? app;
        try
        {
            // A name without a dot or a plus: a type of the global namespace, not nested.
            app = assembly.GetType(TypeName, throwOnError: false, ignoreCase: false);
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            // "App" itself cannot be loaded (it needs something missing): as if it were not there.
            app = null;
        }
        if (app is null)
        {
            missing = $"type \"{TypeName}\"";
            return null;
        }
        var main = app.GetMethod(MethodName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (main is null || main.ContainsGenericParameters)
        {
            missing = $"method \"{TypeName}.{MethodName}\" (public, static, no parameters)";
            return null;
        }
        missing = "";
        return main;
    }
}
