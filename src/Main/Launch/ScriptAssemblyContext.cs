using System.Reflection;
using System.Runtime.Loader;

namespace Main.Launch;

/// <summary>
/// Where a script assembly loaded from bytes lives. The shell's own assemblies resolve to the copies the
/// process already runs, so a script's <c>Engine.SceneObject</c> is the engine's, and its statics are the same.
/// Everything else falls through to the default context.
/// </summary>
internal sealed class ScriptAssemblyContext : AssemblyLoadContext
{
    /// <summary>Assemblies a script shares with the shell, by simple name.</summary>
    internal static readonly string[] SharedAssemblies =
        ["Engine", "Flow", "Tweening", "TaleExtend", "TLModule", "SecVerify", "Sdk", "Main"];

    // Not collectible: the bundle and its code stay for the life of the process.
    private ScriptAssemblyContext()
        : base("ScriptRuntime", isCollectible: false)
    {
    }

    /// <summary>Loads an assembly image; throws <see cref="BadImageFormatException"/> when the bytes are not one.</summary>
    public static Assembly LoadFromBytes(byte[] image)
    {
        var context = new ScriptAssemblyContext();
        using var stream = new MemoryStream(image, writable: false);
        return context.LoadFromStream(stream);
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (Array.IndexOf(SharedAssemblies, assemblyName.Name) < 0) return null;
        foreach (var loaded in Default.Assemblies)
        {
            if (string.Equals(loaded.GetName().Name, assemblyName.Name, StringComparison.Ordinal)) return loaded;
        }
        return Default.LoadFromAssemblyName(assemblyName);
    }
}
