using System.Reflection;

namespace Main.Launch;

/// <summary>Finds <c>App.Main</c> in a script assembly.</summary>
internal static class EntryPoint
{
    public const string TypeName = "App";
    public const string MethodName = "Main";

    /// <summary>
    /// The entry point as a delegate, or null with <paramref name="missing"/> naming what is not there.
    /// The type is picked from the assembly's own list rather than looked up by name, and called through a
    /// delegate rather than a reflection invoke: both are one-time costs that weigh on start-up.
    /// </summary>
    public static Action? Find(Assembly assembly, out string missing)
    {
        Type? app = null;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.Where(t => t is not null).Cast<Type>()];
        }
        foreach (var type in types)
        {
            if (type.Namespace is null && !type.IsNested && type.Name == TypeName)
            {
                app = type;
                break;
            }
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
        if (main.ReturnType == typeof(void)) return main.CreateDelegate<Action>();
        // A Main with a result is still the entry point; its result is dropped, its exceptions stay unwrapped.
        return () => main.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);
    }
}
