/*
 * Asks EntryPoint.Find which type of an assembly it accepts, using assemblies emitted in memory so
 * that a layout is just a list of type names. A row of Layouts goes through WithMains, which gives
 * each named type an empty public static Main, and the result goes to Find. The test then compares
 * both answers of Find, the entry point and the text naming what is missing, and runs the entry
 * point if there is one.
 */
using System.Reflection;
using System.Reflection.Emit;
using Main.Launch;

namespace Main.Tests.Launcher;

/// <summary>Which type of a script assembly counts as "App": the one of the global namespace, not nested, only.</summary>
public sealed class EntryPointTests
{
    public static TheoryData<string[], bool> Layouts => new()
    {
        // type names that carry a public static void Main(), and whether an entry point is found
        { ["App"], true },
        { ["Game.App"], false },
        { ["Outer+App"], false },
        { ["Game.App", "Outer+App", "App"], true },
        { ["Application", "app"], false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Only_a_global_not_nested_type_named_App_gives_the_entry_point(string[] types, bool found)
    {
        var assembly = WithMains(types);

        var main = EntryPoint.Find(assembly, out var missing);

        Assert.Equal(found, main is not null);
        Assert.Equal(found ? "" : "type \"App\"", missing);
        // Running it shows that what was found can be called; the emitted body returns at once.
        main?.Invoke();
    }

    private static Assembly WithMains(string[] names)
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Layout" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.Run);
        var module = assembly.DefineDynamicModule("Layout");
        var outers = new Dictionary<string, TypeBuilder>();
        foreach (var name in names)
        {
            TypeBuilder type;
            // Reflection writes a nested type with '+', so "Outer+App" splits into Outer and App.
            // "Game.App" has no '+' and takes the other branch, where the dot makes Game its
            // namespace.
            if (name.Split('+') is [var outer, var inner])
            {
                if (!outers.TryGetValue(outer, out var parent)) outers[outer] = parent = module.DefineType(outer, TypeAttributes.Public | TypeAttributes.Class);
                type = parent.DefineNestedType(inner, TypeAttributes.NestedPublic | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed);
            }
            else
            {
                type = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed);
            }
            var main = type.DefineMethod("Main", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
            // A method without any body would make CreateType throw.
            main.GetILGenerator().Emit(OpCodes.Ret);
            type.CreateType();
        }
        // Outer types stay open until all names are handled, because a created type accepts no
        // further nested types.
        foreach (var outer in outers.Values) outer.CreateType();
        return assembly;
    }
}
