/*
 * Drives the TestLoadGameCommon component through CatalogRig, with a test content server in the
 * place of the remote one. The first tests let the component start by itself and follow its
 * catalog requests; the others take a quiet harness and call one operation by name, such as
 * DownloadDll or Load. Downloads are prepared by publishing a bundle and its ".sig" proof on the
 * server, loads by storing the pair in the persistent folder. Frames are then stepped by hand, and
 * the info lines show how far an operation got, next to the errors, requests, files and scene
 * objects it left.
 */
using System.Security.Cryptography;
using Engine;
using Main.Tests.Launcher;

namespace Main.Tests.Periphery;

[Collection(LauncherCollection.Name)]
public sealed class TestLoadGameCommonTests(TestContentServer server)
{
    /// <summary>
    /// The full trace of a successful Load, in order. The first seven lines end with the library
    /// loaded; the eighth appears only after the library's test has returned, so failing tests
    /// compare with LoadLines[..7].
    /// </summary>
    private static readonly string[] LoadLines =
    [
        "000 - game common 开始",
        "001 - 资源是否存在：True",
        "111 - 读取完本地资源",
        "dll: TaleExtend.dll.bytes",
        "dll: 3_1_BandGame.template.json",
        "221 - 加载完Flow",
        "333 - 加载完TaleExtend",
        "小游戏加载成功",
        "Game 333 - 开始加载游戏",
        "Game 444 - Load Asset 完成",
        "444 - 加载游戏完成",
    ];

    /// <summary>
    /// The trace of a successful LoadGame, which LateLoadGame must repeat unchanged after its wait.
    /// </summary>
    private static readonly string[] LoadGameLines =
    [
        "Game 001 - 资源是否存在：True",
        "Game 111 - 读取完本地资源",
        "Game Asset: 3_1_BandGame.template.json",
        "Game 222 - Load Asset 完成",
    ];

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void First_frame_loads_the_catalog_from_the_iOS_folder_updates_it_and_instantiates_the_key(RuntimePlatform platform)
    {
        using var rig = new CatalogRig(server, platform);
        rig.PublishCatalog();
        // A plain harness rather than the quiet one, because the component's own start on the
        // first frame is what is being tested.
        new SceneObject("Harness").AddComponent<TestLoadGameCommon>();

        // Instantiation takes a varying number of frames, as it waits for real requests, so the
        // test steps until the object turns up. The request paths below are the same iOS ones for
        // the three platforms.
        rig.StepUntil(() => SceneObject.Find(CatalogRig.GameKey) is not null);

        // load, update (a second fetch of the catalog), then the bundle for the instantiation
        Assert.Equal(["/" + CatalogRig.CatalogPath, "/" + CatalogRig.CatalogPath, "/test/miniaddr/iOS/circlegame.bundle"], rig.Requests);
        Assert.True(Sdk.Catalog.AssetCatalogs.IsInitialized);
        var game = SceneObject.Find(CatalogRig.GameKey)!;
        Assert.Null(game.Transform.Parent);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_failed_catalog_step_does_not_stop_the_next_ones_and_the_service_reports_it()
    {
        using var rig = new CatalogRig(server);
        // Nothing has been published, so the catalog request must fail.
        new SceneObject("Harness").AddComponent<TestLoadGameCommon>();

        // One error comes from the catalog request and one from instantiating the key. The five
        // extra frames give a third error or a late request time to show up.
        rig.StepUntil(() => rig.Errors.Count >= 2);
        rig.Step(5);

        Assert.Collection(rig.Errors,
            e => Assert.StartsWith("AssetCatalogs: catalog request failed", e),
            e => Assert.Equal($"AssetCatalogs: no loaded catalog holds the key \"{CatalogRig.GameKey}\"", e));
        // A single request means that the update step did not fetch a catalog that was never
        // loaded.
        Assert.Equal(["/" + CatalogRig.CatalogPath], rig.Requests);
    }

    /// <summary>
    /// Columns are the operation, the file it fetches and the line it logs on success.
    /// </summary>
    public static TheoryData<string, string, string> Downloads => new()
    {
        { "DownloadDll", "gamecommon", "Update Common Success" },
        { "DownloadPrefab", "bandgame", "Update Prefab Success" },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void A_download_that_passes_its_proof_is_stored_with_it_and_logged(string operation, string file, string line)
    {
        using var rig = new CatalogRig(server);
        var signed = CatalogRig.Signed(file, CatalogRig.GameEntries());
        rig.Publish("test/" + file, signed.Bundle);
        rig.Publish("test/" + file + ".sig", signed.Proof);

        // Call hands back a nullable routine; a download must yield one, so a null here fails the
        // test at once. The routine is then stepped to its end.
        var routine = CatalogRig.Call(rig.QuietHarness(), operation)!.Value;
        rig.StepUntil(() => !routine.IsRunning);

        Assert.Equal(signed.Bundle, File.ReadAllBytes(Path.Combine(rig.Persistent, file)));
        Assert.Equal(signed.Proof, File.ReadAllBytes(Path.Combine(rig.Persistent, file + ".sig")));
        Assert.Equal([line], rig.InfoLines);
        // No catalog path was asked for, so the quiet harness did not run the start sequence and
        // the info lines belong to the download alone.
        Assert.DoesNotContain(rig.Requests, r => r.Contains("miniaddr", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, string> FailedDownloads
    {
        get
        {
            var data = new TheoryData<string, string, string>();
            // Two operations times six faults give twelve rows.
            foreach (var (operation, file) in new[] { ("DownloadDll", "gamecommon"), ("DownloadPrefab", "bandgame") })
            {
                foreach (var fault in new[] { "bundle missing", "proof missing", "server error", "untrusted key", "other bytes", "signed as another bundle" })
                    data.Add(operation, file, fault);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_or_unproven_download_leaves_the_stored_file_and_logs_nothing(string operation, string file, string fault)
    {
        using var rig = new CatalogRig(server);
        // The stored pair holds the game entries and the published one the common entries, so an
        // overwrite would show up in the byte comparison.
        var old = CatalogRig.Signed(file, CatalogRig.GameEntries());
        rig.Store(file, old);
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Just one fault alters the signing: either the proof names "common" although it is
        // published under the file's own path, or a key unknown to the client signs it.
        var signed = CatalogRig.Signed(fault == "signed as another bundle" ? "common" : file, CatalogRig.CommonEntries(),
            fault == "untrusted key" ? stranger : null);
        // A missing file is simply not published. For "other bytes" one zero byte is appended
        // after signing, so the bundle no longer fits its proof.
        if (fault != "bundle missing") rig.Publish("test/" + file, fault == "other bytes" ? [.. signed.Bundle, 0] : signed.Bundle);
        if (fault != "proof missing") rig.Publish("test/" + file + ".sig", signed.Proof);
        // Comes after publishing, so the file exists on the server and the error answer is the
        // only fault.
        if (fault == "server error") server.Respond("/test/" + file, TestContentServer.Answer.ServerError);

        var routine = CatalogRig.Call(rig.QuietHarness(), operation)!.Value;
        rig.StepUntil(() => !routine.IsRunning);

        // Both files are compared, since a new proof beside an old bundle would leave a pair that
        // no longer matches.
        Assert.Equal(old.Bundle, File.ReadAllBytes(Path.Combine(rig.Persistent, file)));
        Assert.Equal(old.Proof, File.ReadAllBytes(Path.Combine(rig.Persistent, file + ".sig")));
        Assert.Empty(rig.InfoLines);
    }

    [Theory]
    [InlineData("DownloadDll", "gamecommon", "gamecommon")]
    [InlineData("DownloadDll", "gamecommon", "gamecommon.sig")]
    [InlineData("DownloadPrefab", "bandgame", "bandgame")]
    [InlineData("DownloadPrefab", "bandgame", "bandgame.sig")]
    public void A_write_failure_ends_the_download_with_its_error_and_no_success_line(string operation, string file, string blocked)
    {
        using var rig = new CatalogRig(server);
        var signed = CatalogRig.Signed(file, CatalogRig.GameEntries());
        rig.Publish("test/" + file, signed.Bundle);
        rig.Publish("test/" + file + ".sig", signed.Proof);
        // A folder where the file goes makes the write fail on every platform, also as root.
        Directory.CreateDirectory(Path.Combine(rig.Persistent, blocked));

        var routine = CatalogRig.Call(rig.QuietHarness(), operation)!.Value;
        rig.StepUntil(() => !routine.IsRunning);

        Assert.Empty(rig.InfoLines);
        // The exception ends up in the log instead of reaching the test, because it is raised
        // while the routine is being stepped.
        Assert.Contains(rig.Log.Lines, l => l.Type == LogType.Exception);
        Assert.True(Directory.Exists(Path.Combine(rig.Persistent, blocked)));
        // With the bundle's own path blocked no proof may be left behind. When the proof is
        // blocked, nothing is asserted about the bundle.
        if (blocked == file) Assert.False(File.Exists(Path.Combine(rig.Persistent, file + ".sig")));
    }

    [Fact]
    public void Load_lists_the_archive_runs_the_library_test_then_makes_the_game()
    {
        using var rig = new CatalogRig(server);
        rig.Store("gamecommon", CatalogRig.Signed("gamecommon", CatalogRig.CommonEntries()));

        CatalogRig.Call(rig.QuietHarness(), "Load");
        // One frame is enough here, as Load reads the stored pair and makes no download.
        rig.Step();

        Assert.Equal(LoadLines, rig.InfoLines);
        Assert.NotNull(SceneObject.Find("3_1_BandGame"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Load_reports_a_missing_bundle_and_ends_at_the_opening_step()
    {
        using var rig = new CatalogRig(server);

        CatalogRig.Call(rig.QuietHarness(), "Load");

        // No frame is stepped before this check, so both lines are written within the call itself.
        Assert.Equal(["000 - game common 开始", "001 - 资源是否存在：False"], rig.InfoLines);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Load_does_not_open_a_stored_bundle_changed_after_its_proof()
    {
        using var rig = new CatalogRig(server);
        var signed = CatalogRig.Signed("gamecommon", CatalogRig.CommonEntries());
        // Built from a library image with one extra byte, so this is a complete bundle in its own
        // right; only the proof stored beside it belongs to other bytes.
        var changed = CatalogRig.Signed("gamecommon", CatalogRig.CommonEntries(CatalogRig.TaleExtendImage.Concat(new byte[] { 0 }).ToArray()));
        rig.Store("gamecommon", (changed.Bundle, signed.Proof));

        CatalogRig.Call(rig.QuietHarness(), "Load");
        rig.Step();

        // The file is reported as present before its proof is judged, and the trace stops there
        // without the "111" line.
        Assert.Equal(["000 - game common 开始", "001 - 资源是否存在：True"], rig.InfoLines);
        Assert.Null(SceneObject.Find("3_1_BandGame"));
    }

    [Theory]
    [InlineData("Load", "gamecommon", "common")]
    [InlineData("Load", "gamecommon", "bandgame")]
    [InlineData("LoadGame", "bandgame", "common")]
    [InlineData("LoadGame", "bandgame", "gamecommon")]
    public void A_stored_bundle_whose_proof_names_another_bundle_is_not_opened(string operation, string file, string signedAs)
    {
        using var rig = new CatalogRig(server);
        // Signature and digest are in order here; the name inside the proof is the only thing that
        // does not fit the file it is stored as.
        rig.Store(file, CatalogRig.Signed(signedAs, CatalogRig.CommonEntries()));

        CatalogRig.Call(rig.QuietHarness(), operation);
        rig.Step();

        // Compares the ending only, because Load writes "001 - " and LoadGame "Game 001 - " before
        // the same text.
        Assert.EndsWith("资源是否存在：True", rig.InfoLines.Last());
        Assert.DoesNotContain(rig.InfoLines, l => l.Contains("读取完本地资源", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("3_1_BandGame"));
    }

    [Fact]
    public void Load_without_the_test_operation_in_the_library_ends_before_the_game()
    {
        using var rig = new CatalogRig(server);
        // The probe library loads but has no TestHotload.Test, so the trace reaches its seventh
        // line and stops at the call.
        rig.Store("gamecommon", CatalogRig.Signed("gamecommon", CatalogRig.CommonEntries(TestBundles.Probe)));

        CatalogRig.Call(rig.QuietHarness(), "Load");
        rig.Step();

        Assert.Equal(LoadLines[..7], rig.InfoLines);
        Assert.Contains(rig.Errors, e => e.Contains("TestHotload.Test", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("3_1_BandGame"));
    }

    [Fact]
    public void An_exception_from_the_library_test_ends_load_with_that_exception_before_the_game()
    {
        using var rig = new CatalogRig(server);
        var library = File.ReadAllBytes(TestBundles.ScriptPath("HotloadThrows"));
        rig.Store("gamecommon", CatalogRig.Signed("gamecommon", CatalogRig.CommonEntries(library)));
        var harness = rig.QuietHarness();

        // The library's exception passes out of the call itself, unlike a download's, which is
        // logged. The frame stepped afterwards would reveal a Load that carried on regardless.
        var thrown = Assert.Throws<InvalidOperationException>(() => CatalogRig.Call(harness, "Load"));
        rig.Step();

        Assert.Equal("hotload test failure", thrown.Message);
        Assert.Equal(LoadLines[..7], rig.InfoLines);
        Assert.Null(SceneObject.Find("3_1_BandGame"));
    }

    [Fact]
    public void LoadGame_reports_a_missing_bundle_and_ends_at_the_opening_step()
    {
        using var rig = new CatalogRig(server);

        CatalogRig.Call(rig.QuietHarness(), "LoadGame");
        // The extra frame would let a game appear if the operation continued without its bundle.
        rig.Step();

        Assert.Equal(["Game 001 - 资源是否存在：False"], rig.InfoLines);
        Assert.Empty(rig.Errors);
        Assert.Null(SceneObject.Find("3_1_BandGame"));
    }

    [Fact]
    public void LoadGame_lists_the_archive_and_makes_the_game()
    {
        using var rig = new CatalogRig(server);
        rig.Store("bandgame", CatalogRig.Signed("bandgame", CatalogRig.GameEntries()));

        CatalogRig.Call(rig.QuietHarness(), "LoadGame");
        rig.Step();

        Assert.Equal(LoadGameLines, rig.InfoLines);
        Assert.NotNull(SceneObject.Find("3_1_BandGame"));
    }

    [Fact]
    public void LoadGame_without_the_game_template_logs_an_error_and_makes_nothing()
    {
        using var rig = new CatalogRig(server);
        // A correctly signed bundle with one unrelated entry: it is opened and listed, and the
        // failure comes only when the template is looked up.
        rig.Store("bandgame", CatalogRig.Signed("bandgame", new Dictionary<string, byte[]> { ["other.txt"] = [1] }));

        CatalogRig.Call(rig.QuietHarness(), "LoadGame");
        rig.Step();

        Assert.Equal(["Game 001 - 资源是否存在：True", "Game 111 - 读取完本地资源", "Game Asset: other.txt"], rig.InfoLines);
        Assert.Contains(rig.Errors, e => e.Contains("3_1_BandGame", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("3_1_BandGame"));
    }

    [Fact]
    public void LateLoadGame_loads_the_game_after_three_seconds()
    {
        using var rig = new CatalogRig(server);
        rig.Store("bandgame", CatalogRig.Signed("bandgame", CatalogRig.GameEntries()));

        CatalogRig.Call(rig.QuietHarness(), "LateLoadGame");
        rig.Step(179); // 2.98 s
        Assert.Empty(rig.InfoLines);
        // Brings the total to 181 frames, or 3.02 s at the same rate, so the three-second wait
        // ends between the two checks.
        rig.Step(2);

        Assert.Equal(LoadGameLines, rig.InfoLines);
    }
}
