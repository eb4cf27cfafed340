using System.Collections;
using System.Reflection;
using Engine;
using Main.Launch;
using Sdk.Mob;

/// <summary>
/// The behaviour of the boot scene that brings the app's code up: it updates the script bundle "common"
/// from the content server when the server's manifest differs, opens the stored bundle (once it passes its
/// proof) or the built-in one, loads the script assembly from it and calls <c>App.Main</c>.
/// </summary>
public sealed partial class LoadDll : Behaviour
{
    /// <summary>True: run <see cref="Flow"/> with the update check; false: open the built-in bundle only.</summary>
    public bool loadRemote = true;

    /// <summary>Release or test paths on the content server.</summary>
    public ModelEnvironment env = ModelEnvironment.RELEASE;

    /// <summary>Shown when the start-up routine starts; nothing hides it again.</summary>
    public SceneObject? launchVideo;

    /// <summary>Carries the mobile-services SDK component; activated at start.</summary>
    public SceneObject? Plugin;

    private Assembly? gameAss;
    private ScriptAhead? _scriptAhead;

    /// <summary>The built-in script being made ready on workers, until a bundle is opened; for tests and diagnosis.</summary>
    internal ScriptAhead? ScriptAhead => _scriptAhead;

    /// <summary>True when the script assembly that ran was the one loaded ahead; for tests and diagnosis.</summary>
    internal bool ScriptLoadedAhead { get; private set; }
    private string localManifestStr = "";
    private string remoteManifestStr = "";
    private bool downloadDllSuccess;

    /// <summary>The version folder of the update addresses.</summary>
    public static string appVersion = "V2.2.1";

    /// <summary>The mobile-services SDK component of <see cref="Plugin"/>, taken at start.</summary>
    public static MobSDK? mobSDK;

    /// <summary>False until <c>App.Main</c> has returned from the start-up routine.</summary>
    public static bool isLoadCommonSuccess;

    /// <summary>The bundle opened last; kept open for the life of the process.</summary>
    public static Bundle? dllAB;

    /// <summary>Nothing sets it; it always reads as none.</summary>
    public static Bundle? AssemblyAssetBundle { get; private set; }

    /// <summary>
    /// Runs once, on the component's first frame: activates <see cref="Plugin"/>, takes the SDK component,
    /// then opens the built-in bundle at once or shows the launch video and starts <see cref="Flow"/>.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (Plugin.IsMissing())
        {
            Log.Warning("LoadDll: Plugin is not set; the mobile-services SDK is not available.");
        }
        else
        {
            Plugin!.SetActive(true);
            mobSDK = Plugin.GetComponent<MobSDK>();
        }

        if (!loadRemote)
        {
            Load(BuiltInBundlePath);
            return;
        }

        if (launchVideo.IsMissing()) Log.Warning("LoadDll: launchVideo is not set; starting without a launch video.");
        else launchVideo!.SetActive(true);
        StartRoutine(Flow());
    }

    /// <summary>The start-up routine: network, manifests, update, then open and run.</summary>
    public IEnumerator Flow()
    {
        if (!PersistentFolderUsable())
        {
            // Nothing could be stored or read there, so there is nothing to update: the built-in bundle runs at once.
            if (Load(BuiltInBundlePath)) isLoadCommonSuccess = true;
            yield break;
        }
        StartReadingBuiltInProof();
        // With nothing stored, the built-in bundle runs unless an update arrives: its script is made ready meanwhile.
        if (!File.Exists(GetBundlePersPath())) _scriptAhead = ScriptAhead.Start(BuiltInBundlePath, ScriptAssetName);
        try
        {
            yield return Wait.Until(() => App.Reachability != NetworkReachability.NotReachable);
            yield return LoadLocalManifest();
            Budget = new UpdateBudget();
            yield return DownloadManifest();
            if (string.Equals(remoteManifestStr, localManifestStr, StringComparison.Ordinal))
            {
                Log.Info("Manifest same");
            }
            else
            {
                Log.Info("Manifest changed");
                yield return DownloadDll();
            }

            if (downloadDllSuccess) StoreManifest();

            yield return BuiltInProofReadEnded();
            var stored = TakeCheckedStoredBundle();
            // One copy of the built-in script at most: nothing is loaded ahead from here on, and a load under way (a
            // millisecond or two) is waited for.
            while (_scriptAhead is { } ahead && !ahead.Claim()) yield return null;
            var ran = stored is null ? Load(BuiltInBundlePath) : Load(GetBundlePersPath(), stored);
            if (ran) isLoadCommonSuccess = true;
        }
        finally
        {
            // Stopped before it opened a bundle: nothing is loaded ahead any more.
            _scriptAhead?.Drop();
            _scriptAhead = null;
        }
    }

    /// <summary>Calls <c>App.Main</c> of the loaded script assembly, or logs "dll未加载" when none is loaded.</summary>
    public void RunMain() => TryRunMain();

    /// <summary>The platform folder of the update addresses.</summary>
    public static string GetTarget() => App.Platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.OSXPlayer => "StandaloneOSX",
        RuntimePlatform.WindowsPlayer => "StandaloneWindows64",
        _ => "string",
    };

    /// <summary>Tells the SDK that the user granted the privacy policy; for the script code, once the user consented.</summary>
    public static void InitOpeninstallAndMob()
    {
        if (mobSDK.IsMissing())
        {
            Log.Error("LoadDll.InitOpeninstallAndMob: no mobile-services SDK component; the consent is not passed on.");
            return;
        }
        mobSDK!.SubmitPolicyGrantResult(true);
    }

    /// <summary>Base address of the update files, computed afresh at each use.</summary>
    private string Host =>
        "https://" + Runtime.Current.Options.ContentHost + (env == ModelEnvironment.DEV ? "/test/hot/update/ddl/" : "/hot/update/ddl/") +
        appVersion + "/latest/";

    private static string BuiltInBundlePath => App.BuiltInDataPath + "/common";

    private static string GetManifestPersPath() => App.PathCombine(App.PersistentDataPath, "common.manifest");

    private static string GetBundlePersPath() => App.PathCombine(App.PersistentDataPath, "common");

    /// <summary>Opens the bundle at <paramref name="path"/> and runs the entry point; true when <c>App.Main</c> returned.</summary>
    private bool Load(string path) => Load(path, null);

    /// <summary>
    /// Opens a bundle and runs the entry point. <paramref name="stored"/>, when given, is the file at
    /// <paramref name="path"/> as it passed its check: the archive is opened from those bytes (or is the one
    /// already opened from them), so what was checked is what runs.
    /// </summary>
    private bool Load(string path, StoredBundle? stored)
    {
        var bundle = stored is null ? Bundle.LoadFromFile(path) : stored.Opened ?? Bundle.LoadFromMemory(stored.Bytes, path);
        var ahead = _scriptAhead;
        _scriptAhead = null;
        if (bundle is not null)
        {
            dllAB = bundle;
            var image = bundle.LoadAsset<TextAsset>(ScriptAssetName);
            if (image is null) Log.Error($"Bundle '{path}' has no asset \"{ScriptAssetName}\".");
            // The built-in script loaded ahead counts only when loaded from the very bytes of the asset opened here.
            else if (ahead?.Take(stored is null ? image.Bytes : null) is { } loaded) (gameAss, ScriptLoadedAhead) = (loaded, true);
            else gameAss = LoadScriptAssembly(image.Bytes, path);
        }
        if (!ScriptLoadedAhead) ahead?.Drop();
        return TryRunMain();
    }

    private const string ScriptAssetName = "ScriptRuntime.dll.bytes";

    private static Assembly? LoadScriptAssembly(byte[] image, string path)
    {
        try
        {
            return ScriptAssemblyContext.LoadFromBytes(image);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            Log.Error($"\"{ScriptAssetName}\" of bundle '{path}' is not a loadable assembly: {e.Message}");
            return null;
        }
    }

    /// <summary>True when <c>App.Main</c> was called and returned; an exception from it goes to the caller.</summary>
    private bool TryRunMain()
    {
        if (gameAss is null)
        {
            Log.Error("dll未加载");
            return false;
        }
        var main = EntryPoint.Find(gameAss, out var missing);
        if (main is null)
        {
            Log.Error($"Script assembly '{gameAss.GetName().Name}' has no {missing}; App.Main is not run.");
            return false;
        }
        main();
        return true;
    }
}
