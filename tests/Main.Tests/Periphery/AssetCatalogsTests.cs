/*
 * Exercises the asset catalog service against a loopback HTTPS server: loading, updating and
 * refusing catalogs, and creating and releasing objects by key. Each test builds a CatalogRig,
 * which empties the server's state and starts a new runtime, then publishes a catalog and usually
 * its bundle as files. The test starts an operation, and Await steps the runtime until that
 * operation is done, so its status, result or error can be checked. Content must be published
 * before the operation that fetches it starts.
 */
using System.Numerics;
using Engine;
using Main.Tests.Launcher;
using Sdk.Catalog;

namespace Main.Tests.Periphery;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. That matters here because every rig resets
/// the one shared server and sets static state such as the trusted keys.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class AssetCatalogsTests(TestContentServer server)
{
    /// <summary>
    /// The operation has already been started when it arrives here, so the rig's runtime must exist
    /// first. It is returned once done whether it succeeded or failed, so callers check the status
    /// themselves; one that is not done after 10 seconds ends in a TimeoutException.
    /// </summary>
    private static T Await<T>(CatalogRig rig, T operation)
        where T : CatalogOperation
    {
        rig.StepUntil(() => operation.IsDone);
        return operation;
    }

    /// <summary>
    /// Built at run time because the server listens on a port picked when it starts, which is part
    /// of ContentHost.
    /// </summary>
    private static string CatalogAddress(CatalogRig rig) => $"https://{rig.Runtime.Options.ContentHost}/{CatalogRig.CatalogPath}";

    [Fact]
    public void An_update_takes_a_changed_catalog_and_its_new_bundle()
    {
        using var rig = new CatalogRig(server);
        rig.PublishCatalog(objectName: "Old");
        var catalog = Await(rig, AssetCatalogs.LoadContentCatalogAsync(CatalogAddress(rig))).Result!;
        Assert.Equal("Old", Await(rig, AssetCatalogs.InstantiateAsync(CatalogRig.GameKey)).Result!.Name);

        // The handle is kept, since an auto-released update has a null result and the empty list
        // could not be told from it.
        var unchanged = Await(rig, AssetCatalogs.UpdateCatalogs(null, autoReleaseHandle: false));
        Assert.Empty(unchanged.Result!);

        // The new file name is what changes the catalog's text. The object name is written only
        // into the bundle, so changing that alone would leave the catalog as it was.
        rig.PublishCatalog(bundleFile: "circlegame.v2.bundle", objectName: "New");
        var changed = Await(rig, AssetCatalogs.UpdateCatalogs([catalog.Id], autoReleaseHandle: false));
        Assert.Equal(CatalogOperationStatus.Succeeded, changed.Status);
        Assert.Equal([catalog.Id], changed.Result);

        Assert.Equal("New", Await(rig, AssetCatalogs.InstantiateAsync(CatalogRig.GameKey)).Result!.Name);
        Assert.NotNull(SceneObject.Find("Old")); // made before the update, it stays
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// With auto-release the finished operation is no longer valid and its result is null, yet the
    /// status still reads Succeeded; without it both validity and result remain.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_auto_released_update_drops_its_result_but_keeps_its_status(bool autoRelease)
    {
        using var rig = new CatalogRig(server);
        rig.PublishCatalog();
        Await(rig, AssetCatalogs.LoadContentCatalogAsync(CatalogAddress(rig)));

        var update = Await(rig, AssetCatalogs.UpdateCatalogs(null, autoRelease));

        Assert.Equal(CatalogOperationStatus.Succeeded, update.Status);
        Assert.Equal(!autoRelease, update.IsValid);
        Assert.Equal(!autoRelease, update.Result is not null);
    }

    /// <summary>
    /// Each row pairs a catalog's text with a fragment of the error expected for it. The second row
    /// names the loopback address but over plain http, so a matching address alone is not enough.
    /// </summary>
    public static TheoryData<string, string> RefusedCatalogs => new()
    {
        { """{"bundles": [{"name": "b", "path": "https://elsewhere.example/b"}], "entries": []}""", "is not HTTPS on the catalog's host" },
        { """{"bundles": [{"name": "b", "path": "http://127.0.0.1/b"}], "entries": []}""", "is not HTTPS on the catalog's host" },
        { """{"bundles": [], "entries": [{"key": "k", "bundle": "b", "asset": "a"}]}""", "names the unlisted bundle \"b\"" },
        { """{"bundles": [{"name": "b", "path": "b"}], "entries": [{"key": "k", "bundle": "b", "asset": "a"}, {"key": "k", "bundle": "b", "asset": "a"}]}""", "the key \"k\" is listed twice" },
        { """{"entries": []}""", "needs a \"bundles\" array" },
        { "not json", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(RefusedCatalogs))]
    public void A_catalog_that_points_elsewhere_or_is_malformed_is_refused_and_reported(string text, string why)
    {
        using var rig = new CatalogRig(server);
        rig.Publish(CatalogRig.CatalogPath, text);

        var load = Await(rig, AssetCatalogs.LoadContentCatalogAsync(CatalogAddress(rig)));

        Assert.Equal(CatalogOperationStatus.Failed, load.Status);
        Assert.Contains(why, load.Error, StringComparison.Ordinal);
        // The failure is logged exactly once, with the same text the operation carries, and the
        // refused catalog is not registered.
        Assert.Equal(["AssetCatalogs: " + load.Error], rig.Errors);
        Assert.Empty(AssetCatalogs.Catalogs);
    }

    [Fact]
    public void A_key_whose_template_is_missing_fails_without_an_object()
    {
        using var rig = new CatalogRig(server);
        // This catalog is well formed and its bundle can be fetched, but the bundle holds only
        // x.txt. The failure therefore comes from looking up the template when the key is
        // instantiated, not from loading the catalog.
        rig.Publish(CatalogRig.CatalogPath, $$"""{"bundles": [{"name": "b", "path": "b.bundle"}], "entries": [{"key": "{{CatalogRig.GameKey}}", "bundle": "b", "asset": "Nothing"}]}""");
        rig.Publish("test/miniaddr/iOS/b.bundle", TestBundles.Zip(new Dictionary<string, byte[]> { ["x.txt"] = [1] }));
        Await(rig, AssetCatalogs.LoadContentCatalogAsync(CatalogAddress(rig)));

        var made = Await(rig, AssetCatalogs.InstantiateAsync(CatalogRig.GameKey));

        Assert.Equal(CatalogOperationStatus.Failed, made.Status);
        Assert.Null(made.Result);
        Assert.Contains("has no object template \"Nothing\"", Assert.Single(rig.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// The parent stands at x = 5 and the template at x = 1. Read as relative to the parent, the
    /// local x stays 1; when the world pose is kept, the local x becomes 1 - 5 = -4.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -4f)]
    public void An_instance_is_placed_relative_to_its_parent_or_keeps_its_world_pose(bool worldSpace, float localX)
    {
        using var rig = new CatalogRig(server);
        rig.PublishCatalog();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        // Replaces the bundle PublishCatalog has just written, under the same file name, so the
        // catalog still matches while its template now carries a position.
        rig.Publish("test/miniaddr/iOS/circlegame.bundle", TestBundles.Zip(new Dictionary<string, byte[]>
        {
            [CatalogRig.GameKey + ".template.json"] = """{"objects": [{"name": "Game", "transform": {"position": [1, 0, 0]}}]}"""u8.ToArray(),
        }));
        Await(rig, AssetCatalogs.LoadContentCatalogAsync(CatalogAddress(rig)));

        var game = Await(rig, AssetCatalogs.InstantiateAsync(CatalogRig.GameKey, parent.Transform, worldSpace)).Result!;

        Assert.Same(parent.Transform, game.Transform.Parent);
        Assert.Equal(localX, game.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Only_tracked_instances_are_released_by_the_service()
    {
        using var rig = new CatalogRig(server);
        rig.PublishCatalog();
        Await(rig, AssetCatalogs.LoadContentCatalogAsync(CatalogAddress(rig)));
        var tracked = Await(rig, AssetCatalogs.InstantiateAsync(CatalogRig.GameKey)).Result!;
        var untracked = Await(rig, AssetCatalogs.InstantiateAsync(CatalogRig.GameKey, trackHandle: false)).Result!;

        // The second release of the tracked object returns false, because the first one ended its
        // tracking. The untracked object is refused and stays alive.
        Assert.True(AssetCatalogs.ReleaseInstance(tracked));
        Assert.False(AssetCatalogs.ReleaseInstance(untracked));
        Assert.False(AssetCatalogs.ReleaseInstance(tracked));
        Assert.True(tracked.IsMissing());
        Assert.False(untracked.IsMissing());
        // Both came from one fetch of the bundle.
        Assert.Single(rig.Requests, r => r.EndsWith("circlegame.bundle", StringComparison.Ordinal));
    }
}
