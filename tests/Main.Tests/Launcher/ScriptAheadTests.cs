namespace Main.Tests.Launcher;

/// <summary>
/// The built-in script made ready on workers while the update is asked for: used only when the built-in bundle runs,
/// and never a second copy of a script assembly beside the one that runs.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class ScriptAheadTests(TestContentServer server) : IDisposable
{
    private readonly LauncherRig _rig = new(server);

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string, string, bool> Starts => new()
    {
        // the situation, the version that runs, and whether the built-in script loaded ahead is the one that runs
        { "server down, nothing stored", "1", true },
        { "server's manifest equals the built-in one, nothing stored", "1", true },
        { "an update published, nothing stored", "2", false },
        { "an update published without its manifest, nothing stored", "2", false },
        { "a stored bundle, server down", "3", false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_script_loaded_ahead_runs_only_when_the_built_in_bundle_does_and_only_one_copy_is_loaded(string situation, string runs, bool fromAhead)
    {
        switch (situation)
        {
            case "server down, nothing stored":
                _rig.ContentHost = "127.0.0.1:1";
                break;
            case "server's manifest equals the built-in one, nothing stored":
                _rig.Publish(null, null, File.ReadAllText(Path.Combine(_rig.BuiltIn, "common.manifest")));
                break;
            case "an update published, nothing stored":
                _rig.Publish(2);
                break;
            case "an update published without its manifest, nothing stored":
                var bundle = TestBundles.Make(2);
                _rig.Publish(bundle, TestBundles.Sign(bundle, 2), null);
                break;
            default:
                _rig.Store(3);
                _rig.ContentHost = "127.0.0.1:1";
                break;
        }
        var before = ProbeCopies();

        var loader = _rig.Start(frames: 1);
        // What is done ahead is given all the time it needs, so each case shows its one outcome.
        if (fromAhead) LauncherRig.WaitWithoutFrames(() => loader.ScriptAhead is { IsSettled: true });
        _rig.Finish();

        Assert.Equal(runs, _rig.RanVersion);
        Assert.Equal(fromAhead, loader.ScriptLoadedAhead);
        Assert.Null(loader.ScriptAhead);
        Assert.Equal(before + 1, ProbeCopies());
        Assert.True(LoadDll.isLoadCommonSuccess);
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Frames_that_outrun_the_workers_still_load_the_built_in_script_once()
    {
        _rig.ContentHost = "127.0.0.1:1";
        var before = ProbeCopies();

        var ahead = _rig.Start(frames: 1).ScriptAhead;
        _rig.Finish();
        // Whichever came first, the routine or the workers: once they are done, one copy is loaded.
        LauncherRig.WaitWithoutFrames(() => ahead is { IsSettled: true });

        Assert.Equal("1", _rig.RanVersion);
        Assert.Equal(before + 1, ProbeCopies());
    }

    private static int ProbeCopies() =>
        AppDomain.CurrentDomain.GetAssemblies().Count(a => a.GetName().Name == "ScriptProbe");
}
