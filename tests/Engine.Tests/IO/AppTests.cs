/*
 * Checks the application-level queries: language, path joining, platform, reachability, the data
 * folder and JSON reading. App's members are static and answer for the runtime currently alive, so
 * tests create a Runtime with chosen options, query App inside its using scope and let it be
 * disposed before the next one starts. MapLanguage, IsLoopbackHost and Json are called without
 * creating a runtime first.
 */
using System.Globalization;

namespace Engine.Tests.IO;

public sealed class AppTests : IDisposable
{
    private readonly IoFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// For Chinese, a script subtag decides, then the region (CN simplified, TW and HK
    /// traditional), and a bare zh stays the general value. The other rows map by language and
    /// disregard the region; a language without a counterpart, such as sw, gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)] // the script beats the region
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("he", SystemLanguage.Hebrew)]
    [InlineData("hr-HR", SystemLanguage.SerboCroatian)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    public void Culture_names_map_to_system_languages(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, App.MapLanguage(culture));
    }

    [Fact]
    public void System_language_follows_the_ui_culture_unless_the_options_set_it()
    {
        var before = CultureInfo.CurrentUICulture;
        try
        {
            // The invariant culture belongs to no language, so a runtime without a language option
            // has to report Unknown.
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            using (new Runtime()) Assert.Equal(SystemLanguage.Unknown, App.SystemLanguage);
            using (new Runtime(new RuntimeOptions { SystemLanguage = SystemLanguage.Korean })) Assert.Equal(SystemLanguage.Korean, App.SystemLanguage);
        }
        finally
        {
            // The UI culture outlives the test, so it is put back even when an assertion fails.
            CultureInfo.CurrentUICulture = before;
        }
    }

    [Theory]
    [InlineData('/', "a", "b", "a/b")]
    [InlineData('/', "a/", "b", "a/b")]
    [InlineData('\\', "C:\\data", "common", "C:\\data\\common")]
    [InlineData('\\', "a/", "b", "a/b")] // a slash already separates, as on the backslash players
    [InlineData('/', "", "b", "b")]
    public void Path_combine_joins_with_the_platform_separator(char separator, string a, string b, string expected)
    {
        using var runtime = new Runtime(new RuntimeOptions { DirectorySeparator = separator });
        Assert.Equal(expected, App.PathCombine(a, b));
    }

    [Theory]
    [InlineData("127.0.0.1:8443", true)]
    [InlineData("localhost", true)]
    [InlineData("[::1]:443", true)]
    [InlineData("content.example.org:443", false)]
    [InlineData("10.0.0.2", false)]
    public void Loopback_content_host_counts_as_reachable(string host, bool loopback)
    {
        Assert.Equal(loopback, App.IsLoopbackHost(host));
        // Reachability is checked just for loopback hosts; for the others the test stops at the
        // classification.
        if (loopback)
        {
            using var runtime = new Runtime(new RuntimeOptions { ContentHost = host });
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, App.Reachability);
        }
    }

    [Fact]
    public void Options_fix_platform_and_reachability_and_folders_are_made_on_demand()
    {
        using (new Runtime(new RuntimeOptions
        {
            Platform = RuntimePlatform.Android,
            Reachability = NetworkReachability.NotReachable,
            ContentHost = "127.0.0.1",
            PersistentDataPath = _f.Path("p/q"),
        }))
        {
            Assert.Equal(RuntimePlatform.Android, App.Platform);
            Assert.Equal(NetworkReachability.NotReachable, App.Reachability);
            // Has to come before App.PersistentDataPath is read, because reading that property is
            // what creates the folder.
            Assert.False(Directory.Exists(_f.Path("p/q")));
            Assert.True(Directory.Exists(App.PersistentDataPath));
        }

        string temp;
        // Reading the path creates the temporary folder, so its absence at the end shows that
        // disposing the runtime removed it.
        using (new Runtime()) temp = App.PersistentDataPath;
        using (new Runtime()) Assert.NotEqual(temp, App.PersistentDataPath);
        Assert.False(Directory.Exists(temp)); // a runtime's own temporary folder goes with it
    }

    [Fact]
    public void Json_reads_public_fields_by_name_and_leaves_missing_ones_at_defaults()
    {
        // "Size" differs from the field size in case and so does not match, leaving 0; "extra" has
        // no field and is ignored; retries is absent and keeps its initializer's 5.
        var record = Json.FromJson<Manifest>("""{"version": "1.2", "files": ["a", "b"], "Size": 3, "extra": true}""");

        Assert.Equal(("1.2", 2, 0), (record.version, record.files!.Length, record.size));
        Assert.Equal(5, record.retries);
        // A number is not converted to a string field; the exception names the target type.
        var e = Assert.Throws<ArgumentException>(() => Json.FromJson<Manifest>("{\"version\": 3}"));
        Assert.Contains("Manifest", e.Message);
    }

    /// <summary>
    /// Field names have to equal the JSON names, case included, so renaming one changes what is
    /// read.
    /// </summary>
    public sealed class Manifest
    {
        public string? version;
        public string[]? files;
        public int size;
        public int retries = 5;
    }
}
