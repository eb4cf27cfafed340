/*
 * Runs complete launcher start-ups with bundles that carry different script assemblies, and checks
 * what happens around the script's entry point. A test typically publishes or signs a bundle,
 * starts the rig, and then reads the log and the static fields of LoadDll. The consent tests also
 * change the launcher's scene fields through setUp and call InitOpeninstallAndMob once start-up is
 * over.
 */
using System.Text;
using Engine;
using Sdk.Mob;

namespace Main.Tests.Launcher;

/// <summary>Loading the script assembly, running its entry point, and the launcher's scene fields.</summary>
[Collection(LauncherCollection.Name)]
public sealed class ScriptTests(TestContentServer server) : IDisposable
{
    private readonly LauncherRig _rig = new(server);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void An_exception_from_app_main_ends_start_up_with_is_load_common_success_false()
    {
        _rig.Publish(3, probe: "throw");

        _rig.Start();

        // The script got as far as reporting its version, so the failure comes from App.Main
        // itself and not from loading the bundle.
        Assert.Equal("3", _rig.RanVersion);
        Assert.Contains(_rig.Log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("probe failure", StringComparison.Ordinal));
        Assert.False(LoadDll.isLoadCommonSuccess);
    }

    /// <summary>
    /// The second value is a fragment of the last error logged, not the whole message.
    /// </summary>
    public static TheoryData<string, string> BrokenScripts => new()
    {
        { "no App type", "has no type \"App\"" },
        { "no Main method", "has no method \"App.Main\"" },
        { "not an assembly", "dll未加载" },
    };

    [Theory]
    [MemberData(nameof(BrokenScripts))]
    public void A_bundle_without_a_runnable_entry_point_logs_one_error_naming_what_is_missing(string broken, string error)
    {
        // The first two scripts are valid assemblies that lack the type or the method; the third
        // only begins like an assembly and cannot be loaded.
        var bundle = broken switch
        {
            "no App type" => TestBundles.Make(3, script: File.ReadAllBytes(typeof(MobSDK).Assembly.Location)),
            "no Main method" => TestBundles.Make(3, script: File.ReadAllBytes(TestBundles.ScriptPath("ScriptNoMain"))),
            _ => TestBundles.Make(3, script: Encoding.UTF8.GetBytes("MZ but nothing more")),
        };
        _rig.Publish(bundle, TestBundles.Sign(bundle, 3), "v3");

        _rig.Start();

        var last = _rig.Log.Errors.Last();
        Assert.Contains(error, last, StringComparison.Ordinal);
        // A missing type or method gives a single error. An assembly that cannot be loaded gives
        // two, the last of them saying that the dll is not loaded, which is why the text is looked
        // for in the last error.
        Assert.Equal(broken is "no App type" or "no Main method" ? 1 : 2, _rig.Log.Errors.Count());
        Assert.False(LoadDll.isLoadCommonSuccess);
        Assert.Null(_rig.ProbeLine);
    }

    [Fact]
    public void A_main_that_returns_a_result_is_run_as_the_entry_point()
    {
        var bundle = TestBundles.Make(3, script: File.ReadAllBytes(TestBundles.ScriptPath("ScriptIntMain")));
        _rig.Publish(bundle, TestBundles.Sign(bundle, 3), "v3");

        _rig.Start();

        // The flag is still false while this Main runs and true once it has returned, just as for
        // a Main without a result.
        Assert.True(_rig.Logged("Int main ran: isLoadCommonSuccess=False"));
        Assert.Empty(_rig.Log.Errors);
        Assert.True(LoadDll.isLoadCommonSuccess);
    }

    [Fact]
    public void Run_main_without_a_loaded_assembly_logs_dll_not_loaded()
    {
        // With no network the routine is still waiting after one frame, so no script assembly has
        // been loaded when RunMain is called directly.
        var loader = _rig.Start(reachability: NetworkReachability.NotReachable, frames: 1);

        loader.RunMain();

        Assert.Equal(["dll未加载"], _rig.Log.Errors);
    }

    [Fact]
    public void The_sample_app_opens_its_title_scene_showing_the_running_bundle_version()
    {
        // The 7 goes into both the bundle's version text and its proof, and has to reach the title
        // scene's label.
        var bundle = TestBundles.Make(7, script: File.ReadAllBytes(TestBundles.ScriptPath("ScriptRuntime")));
        _rig.Publish(bundle, TestBundles.Sign(bundle, 7), "v7");

        _rig.Start();
        _rig.Runtime.Step(1f / 60);

        Assert.True(LoadDll.isLoadCommonSuccess);
        Assert.Equal("Title", Scenes.Active.Name);
        Assert.Contains(_rig.Runtime.GuiCommands, c => c.Text == "Bundle version 7");
    }

    [Fact]
    public void Init_openinstall_and_mob_passes_the_consent_to_the_sdk_component()
    {
        _rig.Publish(2);
        _rig.Start();

        LoadDll.InitOpeninstallAndMob();

        Assert.Equal(1, Preferences.GetInt(MobSDK.PolicyGrantKey));
        Assert.True(_rig.Logged("MobSDK: privacy policy granted"));
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Unset_plugin_and_launch_video_are_skipped_with_warnings_and_consent_then_logs_one_error()
    {
        _rig.Publish(2);
        _rig.Start(setUp: l =>
        {
            l.Plugin = null;
            l.launchVideo = null;
        });

        Assert.Equal("2", _rig.RanVersion);
        // Two scene fields are unset and two warnings are expected; start-up itself still runs the
        // downloaded version 2.
        Assert.Equal(2, _rig.Log.Lines.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("LoadDll:", StringComparison.Ordinal)));
        Assert.Null(LoadDll.mobSDK);

        LoadDll.InitOpeninstallAndMob();

        // Without the SDK component the consent call logs an error instead of throwing, and stores
        // no grant.
        Assert.Single(_rig.Log.Errors);
        Assert.False(Preferences.HasKey(MobSDK.PolicyGrantKey));
    }

    [Fact]
    public void A_plugin_without_the_sdk_component_leaves_mob_sdk_none()
    {
        _rig.Publish(2);
        // Here the plugin object exists but carries no component, which must end the same way as
        // having no plugin at all.
        _rig.Start(setUp: l => l.Plugin = new SceneObject("Empty Plugin"));

        Assert.Null(LoadDll.mobSDK);
        LoadDll.InitOpeninstallAndMob();
        Assert.Single(_rig.Log.Errors);
    }
}
