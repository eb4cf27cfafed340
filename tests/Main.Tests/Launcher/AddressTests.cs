/*
 * Checks the manifest and bundle addresses that LoadDll builds from the runtime's platform,
 * separator and content host, its own env and the static appVersion. Each table row gives the
 * expected paths, and the test puts the scheme and host in front.
 */
using Engine;

namespace Main.Tests.Launcher;

/// <summary>The update addresses for each player, environment and directory separator.</summary>
public sealed class AddressTests
{
    /// <summary>
    /// The separator appears only before the manifest's file name; the bundle path uses '/'
    /// throughout, as the '\\' rows show. DEV puts "/test" in front, and Desktop, LinuxPlayer and
    /// Editor share the folder "string".
    /// </summary>
    public static TheoryData<RuntimePlatform, char, ModelEnvironment, string, string> Table => new()
    {
        { RuntimePlatform.Android, '/', ModelEnvironment.RELEASE, "/hot/update/ddl/V2.2.1/latest/Android/common.manifest", "/hot/update/ddl/V2.2.1/latest/Android/common" },
        { RuntimePlatform.IPhonePlayer, '/', ModelEnvironment.RELEASE, "/hot/update/ddl/V2.2.1/latest/iOS/common.manifest", "/hot/update/ddl/V2.2.1/latest/iOS/common" },
        { RuntimePlatform.OSXPlayer, '/', ModelEnvironment.RELEASE, "/hot/update/ddl/V2.2.1/latest/StandaloneOSX/common.manifest", "/hot/update/ddl/V2.2.1/latest/StandaloneOSX/common" },
        { RuntimePlatform.WindowsPlayer, '\\', ModelEnvironment.RELEASE, "/hot/update/ddl/V2.2.1/latest/StandaloneWindows64\\common.manifest", "/hot/update/ddl/V2.2.1/latest/StandaloneWindows64/common" },
        { RuntimePlatform.WindowsPlayer, '/', ModelEnvironment.DEV, "/test/hot/update/ddl/V2.2.1/latest/StandaloneWindows64/common.manifest", "/test/hot/update/ddl/V2.2.1/latest/StandaloneWindows64/common" },
        { RuntimePlatform.Desktop, '/', ModelEnvironment.RELEASE, "/hot/update/ddl/V2.2.1/latest/string/common.manifest", "/hot/update/ddl/V2.2.1/latest/string/common" },
        { RuntimePlatform.LinuxPlayer, '\\', ModelEnvironment.DEV, "/test/hot/update/ddl/V2.2.1/latest/string\\common.manifest", "/test/hot/update/ddl/V2.2.1/latest/string/common" },
        { RuntimePlatform.Editor, '/', ModelEnvironment.RELEASE, "/hot/update/ddl/V2.2.1/latest/string/common.manifest", "/hot/update/ddl/V2.2.1/latest/string/common" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Addresses_follow_the_platform_folder_environment_and_separator(
        RuntimePlatform platform, char separator, ModelEnvironment env, string manifest, string bundle)
    {
        // The runtime carries the platform, separator and host, so it is created before the loader
        // that reads them.
        using var runtime = new Runtime(new RuntimeOptions { Platform = platform, DirectorySeparator = separator, ContentHost = "cdn.example:443" });
        var loader = new SceneObject("LoadDll").AddComponent<LoadDll>();
        loader.env = env;
        // appVersion is static and keeps this value after the test, so a test that depends on it
        // has to set it first.
        LoadDll.appVersion = "V2.2.1";

        Assert.Equal("https://cdn.example:443" + manifest, loader.ManifestAddress);
        Assert.Equal("https://cdn.example:443" + bundle, loader.BundleAddress);
    }
}
