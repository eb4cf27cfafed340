/*
 * Exercises ScriptAhead on its own, with no launcher running. Each test has Script emit a small
 * assembly, Bundle zip it to a file, and ScriptAhead.Start open that file; the test then calls
 * Confirm, Claim and Take in the order it wants to examine. MarkingInitialiser gives the emitted
 * types static constructors that write to the AppDomain's data, which is how a test can tell
 * whether script code ran. The other evidence is whether Take returns an assembly or null.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using Main.Launch;

namespace Main.Tests.Launcher;

/// <summary>
/// What the built-in script's ahead work does on its own: the entry point and the script's other methods compiled
/// without running any code of the script's, its static constructors included, and the assembly handed out only for
/// the very bytes it was loaded from.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class ScriptAheadUnitTests : IDisposable
{
    /// <summary>
    /// Bundle stores the script under this entry name and Start is given the same name. An archive
    /// without such an entry is one of the cases where nothing is handed out.
    /// </summary>
    private const string Asset = "ScriptRuntime.dll.bytes";

    /// <summary>
    /// xunit creates a new instance for each case, so each case gets a directory of its own and
    /// deletes only that one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "script-ahead-" + Guid.NewGuid().ToString("N"));

    public ScriptAheadUnitTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Script matches these texts literally. A text without a case there falls through to the
    /// default branch, so a changed wording would silently test the switch body instead.
    /// </summary>
    public static TheoryData<string> Mains => new()
    {
        // what App.Main does
        "reads a static field of its own type, which has a static constructor",
        "writes a static field of another script type with a static constructor",
        "takes the address of a static field of a script type with a static constructor",
        "calls a static method of a script type with a static constructor",
        "reads a static field of a script type without a static constructor",
        "reads a static field of the launcher's, whose type has a static constructor",
        "branches through a switch and returns",
    };

    [Theory]
    [MemberData(nameof(Mains))]
    public async Task Compiling_the_script_ahead_never_runs_a_static_constructor_of_it(string main)
    {
        // AppDomain data is shared by the whole process, so a fixed name would let one case see
        // the mark left by another.
        var marker = "script-ahead-" + Guid.NewGuid().ToString("N");
        var image = Script(main, marker);
        var ahead = ScriptAhead.Start(Bundle(image), Asset);

        ahead.Confirm();
        await ahead.Settled;

        // Shows that App.Main really was compiled. Without this check, an unset marker would also
        // be the result of no work having been done.
        Assert.True(ahead.EntryPrepared);
        // The rest of the script's own methods too: here Initialised.Touch, which sets no field either.
        Assert.Equal(1, ahead.PreparedMethods);
        // GetData returns null for a name that was not set, so null means that neither marking
        // static constructor ran. It is read again after Take, because handing the assembly over
        // must not run them either.
        Assert.Null(AppDomain.CurrentDomain.GetData(marker));
        Assert.NotNull(ahead.Take(image));
        Assert.Null(AppDomain.CurrentDomain.GetData(marker));
    }

    /// <summary>
    /// The texts steer the test in two ways: whole texts choose the archive and the argument of
    /// Take, while the fragments "taken before" and "claimed before" add a call ahead of Confirm.
    /// </summary>
    public static TheoryData<string, bool> Takes => new()
    {
        // what the launcher opened, and whether the assembly loaded ahead is handed out
        { "the same bytes", true },
        { "other bytes", false },
        { "nothing: a stored bundle runs", false },
        { "the same bytes, taken before the built-in bundle was sure to run", false },
        { "the same bytes, claimed before the built-in bundle was sure to run", false },
        { "the same bytes, from an archive without the script asset", false },
        { "the same bytes, where the asset is not an assembly", false },
    };

    [Theory]
    [MemberData(nameof(Takes))]
    public async Task The_assembly_loaded_ahead_is_handed_out_once_and_only_for_the_bytes_it_was_loaded_from(string opened, bool handedOut)
    {
        var image = Script("branches through a switch and returns", "unused");
        // The last two cases spoil the archive in different ways: one holds a valid assembly under
        // another name, the other has the right name but only the two bytes "MZ", which cannot be
        // loaded.
        var archive = opened switch
        {
            "the same bytes, from an archive without the script asset" => TestBundles.Zip(new Dictionary<string, byte[]> { ["other.bytes"] = image }),
            "the same bytes, where the asset is not an assembly" => TestBundles.Zip(new Dictionary<string, byte[]> { [Asset] = Encoding.UTF8.GetBytes("MZ") }),
            _ => TestBundles.Zip(new Dictionary<string, byte[]> { [Asset] = image }),
        };
        var ahead = ScriptAhead.Start(Bundle(archive), Asset);
        // A Take that comes before Confirm gets null and also spends the assembly: this case
        // expects null from the later Take as well, although the bytes match and Confirm has been
        // called by then.
        var early = opened.Contains("taken before", StringComparison.Ordinal) ? ahead.Take(image) : null;
        // An early Claim succeeds, but it settles the matter: Confirm afterwards no longer leads
        // to an assembly being handed out.
        if (opened.Contains("claimed before", StringComparison.Ordinal)) Assert.True(ahead.Claim());

        ahead.Confirm();
        await ahead.Settled;
        // As the launcher does before it opens a bundle: nothing is under way any more, so the claim holds.
        Assert.True(ahead.Claim());
        // The other bytes are the same image with one zero added, so they agree in every position
        // the original has and differ only in length.
        var taken = opened switch
        {
            "other bytes" => ahead.Take([.. image, 0]),
            "nothing: a stored bundle runs" => ahead.Take(null),
            _ => ahead.Take(image),
        };

        Assert.Null(early);
        Assert.Equal(handedOut, taken is not null);
        Assert.True(ahead.IsSettled);
        // Holds in every case. After a successful Take the assembly is gone, and after a refused
        // one, such as with the longer bytes, the right bytes do not bring it back.
        Assert.Null(ahead.Take(image));
    }

    [Fact]
    public async Task Confirmed_once_its_bytes_are_read_the_assembly_is_loaded_before_the_confirmation_returns()
    {
        var image = Script("branches through a switch and returns", "unused");
        var ahead = ScriptAhead.Start(Bundle(image), Asset);
        // Puts the bytes in memory before Confirm is called, which is the condition this test is
        // about.
        await ahead.Read;

        // As the proof's transfer thread does: whatever it posts afterwards finds the assembly loaded.
        ahead.Confirm();

        // Nothing is awaited between Confirm and these two calls, so they pass only if the
        // assembly is already loaded when Confirm returns.
        Assert.True(ahead.Claim());
        Assert.NotNull(ahead.Take(image));
        // Compiling may go on after the load, so EntryPrepared is checked only once everything has
        // settled.
        await ahead.Settled;
        Assert.True(ahead.EntryPrepared);
    }

    private string Bundle(byte[] archiveOrImage)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        // Callers may pass a finished archive or a bare assembly. A zip archive with entries
        // starts with "PK" and an assembly with "MZ", so the first two bytes decide whether the
        // input still has to be wrapped.
        var isArchive = archiveOrImage is [(byte)'P', (byte)'K', ..];
        File.WriteAllBytes(path, isArchive ? archiveOrImage : TestBundles.Zip(new Dictionary<string, byte[]> { [Asset] = archiveOrImage }));
        return path;
    }

    /// <summary>A script assembly whose App.Main does <paramref name="main"/>; every static constructor in it sets <paramref name="marker"/>.</summary>
    private static byte[] Script(string main, string marker)
    {
        // A persisted builder can be saved to bytes, which the tests need for the archive and for
        // Take. The unique name keeps the assemblies of different cases apart in the one test
        // process.
        var builder = new PersistedAssemblyBuilder(new AssemblyName("AheadProbe" + Guid.NewGuid().ToString("N")), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("AheadProbe");
        // BeforeFieldInit lets the runtime run a static constructor at any time before the first
        // access to a static field, even while a method using that field is being compiled. That
        // makes these types the hard case for compiling ahead.
        const TypeAttributes StaticClass = TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.BeforeFieldInit;

        var withInit = module.DefineType("Initialised", StaticClass);
        var initField = withInit.DefineField("Value", typeof(int), FieldAttributes.Public | FieldAttributes.Static);
        // Besides App.Main this is the only ordinary method in the assembly, hence the count of
        // one for PreparedMethods.
        var initMethod = withInit.DefineMethod("Touch", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        initMethod.GetILGenerator().Emit(OpCodes.Ret);
        MarkingInitialiser(withInit, marker);
        var plain = module.DefineType("Plain", StaticClass);
        var plainField = plain.DefineField("Value", typeof(int), FieldAttributes.Public | FieldAttributes.Static);

        var app = module.DefineType("App", StaticClass);
        var own = app.DefineField("Own", typeof(int), FieldAttributes.Public | FieldAttributes.Static);
        MarkingInitialiser(app, marker);
        var il = app.DefineMethod("Main", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator();
        // Each case leaves the evaluation stack empty, popping whatever it loads, because the
        // shared Ret ends a method that returns nothing.
        switch (main)
        {
            case "reads a static field of its own type, which has a static constructor":
                il.Emit(OpCodes.Ldsfld, own);
                il.Emit(OpCodes.Pop);
                break;
            case "writes a static field of another script type with a static constructor":
                il.Emit(OpCodes.Ldc_I4_1);
                il.Emit(OpCodes.Stsfld, initField);
                break;
            case "takes the address of a static field of a script type with a static constructor":
                il.Emit(OpCodes.Ldsflda, initField);
                il.Emit(OpCodes.Pop);
                break;
            case "calls a static method of a script type with a static constructor":
                il.Emit(OpCodes.Call, initMethod);
                break;
            case "reads a static field of a script type without a static constructor":
                il.Emit(OpCodes.Ldsfld, plainField);
                il.Emit(OpCodes.Pop);
                break;
            case "reads a static field of the launcher's, whose type has a static constructor":
                il.Emit(OpCodes.Ldsfld, typeof(LoadDll).GetField(nameof(LoadDll.appVersion))!);
                il.Emit(OpCodes.Pop);
                break;
            default:
                var end = il.DefineLabel();
                il.Emit(OpCodes.Ldc_I4_2);
                // The value 2 selects the third of the three targets, so the jump goes to the end
                // label and skips the load and pop between. Both paths arrive there with an empty
                // stack.
                il.Emit(OpCodes.Switch, [end, end, end]);
                il.Emit(OpCodes.Ldc_I8, 1L);
                il.Emit(OpCodes.Pop);
                il.MarkLabel(end);
                break;
        }
        il.Emit(OpCodes.Ret);

        // Every type has to be created before the assembly can be saved.
        withInit.CreateType();
        plain.CreateType();
        app.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Emits the equivalent of AppDomain.CurrentDomain.SetData(marker, "ran") as the type's static
    /// constructor. The domain, the name and the value are pushed in that order because the call
    /// takes them from the stack.
    /// </summary>
    private static void MarkingInitialiser(TypeBuilder type, string marker)
    {
        var il = type.DefineTypeInitializer().GetILGenerator();
        il.Emit(OpCodes.Call, typeof(AppDomain).GetProperty(nameof(AppDomain.CurrentDomain))!.GetMethod!);
        il.Emit(OpCodes.Ldstr, marker);
        il.Emit(OpCodes.Ldstr, "ran");
        il.Emit(OpCodes.Callvirt, typeof(AppDomain).GetMethod(nameof(AppDomain.SetData), [typeof(string), typeof(object)])!);
        il.Emit(OpCodes.Ret);
    }
}
