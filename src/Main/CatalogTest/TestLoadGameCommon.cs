using System.Collections;
using System.Reflection;
using Engine;
using Main.Launch;
using Main.Proof;
using Sdk.Catalog;

/// <summary>
/// Test harness of the boot project. On its first frame it loads the remote asset catalog, initialises the
/// catalog service, updates the catalogs and instantiates "MyBody_3_3_CircleGame". Its other operations load
/// mini-games from test bundles; nothing calls them. Bundles are stored and opened only after passing the same
/// proof check as the launcher's script bundle.
/// </summary>
public sealed class TestLoadGameCommon : Behaviour
{
    // The "iOS" folder serves every platform.
    private const string CatalogPath = "/test/miniaddr/iOS/catalog_2022.07.26.11.01.35.json";
    private const string GameKey = "MyBody_3_3_CircleGame";
    // Each test bundle's proof carries the bundle's own name, the last part of its address.
    private const string CommonName = "gamecommon";
    private const string CommonBundlePath = "/test/" + CommonName;
    private const string CommonFile = "/" + CommonName;
    private const string GameName = "bandgame";
    private const string GameBundlePath = "/test/" + GameName;
    private const string GameFile = "/" + GameName;
    private const string LibraryAsset = "TaleExtend.dll.bytes";
    private const string GameAsset = "3_1_BandGame";

    // The engine's lookup drops one extension only, so the template is asked for by its whole entry name.
    private const string TemplateExtension = ".template.json";
    private const string ProofSuffix = ".sig";

    /// <summary>Runs once, on the component's first frame: starts the catalog routine.</summary>
    protected override void OnFirstFrame() => StartRoutine(FirstFrame());

    private IEnumerator FirstFrame()
    {
        yield return LoadAddr();
    }

    private static string ServerAddress(string path) => "https://" + Runtime.Current.Options.ContentHost + path;

    private IEnumerator LoadAddr()
    {
        // The service reports its own failures; each step runs whatever the one before gave.
        yield return AssetCatalogs.LoadContentCatalogAsync(ServerAddress(CatalogPath), null);
        yield return AssetCatalogs.InitializeAsync();
        yield return AssetCatalogs.UpdateCatalogs(null, autoReleaseHandle: true);
        yield return AssetCatalogs.InstantiateAsync(GameKey, null, instantiateInWorldSpace: false, trackHandle: true);
    }

    private IEnumerator DownloadDll() => Download(CommonName, CommonBundlePath, CommonFile, "Update Common Success");

    private IEnumerator DownloadPrefab() => Download(GameName, GameBundlePath, GameFile, "Update Prefab Success");

    private IEnumerator LateLoadGame()
    {
        yield return Wait.Seconds(3);
        LoadGame();
    }

    private void Load()
    {
        Log.Info("000 - game common 开始");
        var path = App.PersistentDataPath + CommonFile;
        var bundle = OpenStored(CommonName, path, "001 - 资源是否存在：", "111 - 读取完本地资源", "dll: ");
        if (bundle is null) return;
        Log.Info("221 - 加载完Flow");

        var image = bundle.LoadAsset<TextAsset>(LibraryAsset);
        if (image is null)
        {
            Log.Error($"Bundle '{path}' has no asset \"{LibraryAsset}\".");
            return;
        }
        Assembly library;
        try
        {
            library = ScriptAssemblyContext.LoadFromBytes(image.Bytes);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            Log.Error($"\"{LibraryAsset}\" of bundle '{path}' is not a loadable assembly: {e.Message}");
            return;
        }
        Log.Info("333 - 加载完TaleExtend");

        var test = library.GetType("TestHotload")?.GetMethod("Test", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (test is null)
        {
            Log.Error($"Library '{library.GetName().Name}' has no public static TestHotload.Test(); the game is not loaded.");
            return;
        }
        test.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);

        Log.Info("Game 333 - 开始加载游戏");
        var game = LoadGameAsset(bundle, path);
        if (game is null) return;
        Log.Info("Game 444 - Load Asset 完成");
        game.Instantiate();
        Log.Info("444 - 加载游戏完成");
    }

    private void LoadGame()
    {
        var path = App.PersistentDataPath + GameFile;
        var bundle = OpenStored(GameName, path, "Game 001 - 资源是否存在：", "Game 111 - 读取完本地资源", "Game Asset: ");
        if (bundle is null) return;
        var game = LoadGameAsset(bundle, path);
        if (game is null) return;
        Log.Info("Game 222 - Load Asset 完成");
        game.Instantiate();
    }

    /// <summary>Fetches a test bundle with its proof and stores both once the bundle passes its check.</summary>
    private static IEnumerator Download(string name, string serverPath, string file, string successLine)
    {
        var url = ServerAddress(serverPath);
        var bundleRequest = WebRequest.Get(url);
        var proofRequest = WebRequest.Get(url + ProofSuffix, BundleProof.MaxBytes);
        yield return bundleRequest;
        if (!Succeeded(bundleRequest)) yield break;
        yield return proofRequest;
        if (!Succeeded(proofRequest)) yield break;
        if (!Check(name, bundleRequest.Data!, proofRequest.Data!).Passed) yield break;

        var path = App.PersistentDataPath + file;
        // The proof goes beside the bundle, so the stored bundle can be checked again when it is opened.
        using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            stream.Write(bundleRequest.Data!);
        }
        File.WriteAllBytes(path + ProofSuffix, proofRequest.Data!);
        Log.Info(successLine);
    }

    private static bool Succeeded(WebRequest request) => request.IsDone && request.Result == WebRequestResult.Success;

    private static BundleProofResult Check(string name, byte[] bundle, byte[] proof) =>
        BundleTrust.Check(bundle, proof, name, LoadDll.GetTarget(), LoadDll.appVersion);

    /// <summary>
    /// Logs whether the stored file exists (only logged: the opening decides), opens it once it passes its check,
    /// then logs the opening and every asset name in the archive's order.
    /// </summary>
    private static Bundle? OpenStored(string name, string path, string existsLine, string openedLine, string namePrefix)
    {
        Log.Info(existsLine + File.Exists(path));
        var bundle = OpenChecked(name, path);
        if (bundle is null) return null;
        Log.Info(openedLine);
        foreach (var asset in bundle.GetAllAssetNames()) Log.Info(namePrefix + asset);
        return bundle;
    }

    /// <summary>
    /// The stored bundle at <paramref name="path"/>, opened from the very bytes that passed their check; null when
    /// it is missing, fails its check or is not a readable archive.
    /// </summary>
    private static Bundle? OpenChecked(string name, string path)
    {
        byte[] bundle, proof;
        try
        {
            bundle = File.ReadAllBytes(path);
            proof = File.ReadAllBytes(path + ProofSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Check(name, bundle, proof).Passed ? Bundle.LoadFromMemory(bundle, path) : null;
    }

    private static ObjectTemplate? LoadGameAsset(Bundle bundle, string path)
    {
        var game = bundle.LoadAsset<ObjectTemplate>(GameAsset + TemplateExtension);
        if (game is null) Log.Error($"Bundle '{path}' has no object template \"{GameAsset}\".");
        return game;
    }
}
