/*
 * Checks which copy of a resource the loader picks for a language, from the built-in resources and
 * from an asset bundle. Language copies sit in a "res-" folder placed directly before the file
 * name, and the order is the language's copy, then the English one, then the plain path. The text
 * assets made here hold their own path as text, so comparing the text shows which copy was loaded.
 * Log lines are compared as well, because a missing resource is reported differently by the two
 * operations.
 */
using Engine;
using Tavolen.Util;

namespace TLModule.Tests;

public sealed class LoaderTests
{
    /// <summary>
    /// Marks a row that calls the overload without a language. It must stay different from each
    /// real or invented language number used in the rows.
    /// </summary>
    private const int Content = -1000;

    /// <summary>
    /// The folder goes before the last path part only: "Game/Sounds/button" is looked for at
    /// "Game/Sounds/res-ko/button", and "voice/voice" at "voice/res-ko/voice" although both parts
    /// have the same name. A language without a code, such as SerboCroatian or 99, gives the folder
    /// "res-" with nothing after the dash, and English follows if that is absent.
    /// </summary>
    public static TheoryData<string[], string, int, string?> BuiltInCases => new()
    {
        // files present, path asked for, language (Content: left out, the content language Korean), copy found
        { ["Sounds/res-ko/button", "Sounds/res-en/button", "Sounds/button"], "Sounds/button", Content, "Sounds/res-ko/button" },
        { ["Sounds/res-en/button", "Sounds/button"], "Sounds/button", Content, "Sounds/res-en/button" },
        { ["Sounds/button"], "Sounds/button", Content, "Sounds/button" },
        { [], "Sounds/button", Content, null },
        { ["res-ko/button", "Sounds/button"], "button", Content, "res-ko/button" },
        { ["voice/res-ko/voice", "res-ko/voice/voice", "voice/voice"], "voice/voice", Content, "voice/res-ko/voice" },
        { ["res-ko/voice/voice", "voice/voice"], "voice/voice", Content, "voice/voice" },
        { ["Game/res-ko/Sounds/button", "Game/Sounds/res-ko/button"], "Game/Sounds/button", Content, "Game/Sounds/res-ko/button" },
        { ["Sounds/res-ko/button", "Sounds/res-en/button"], "Sounds/button", (int)LanguageId.English, "Sounds/res-en/button" },
        { ["Sounds/res-ko/button", "Sounds/button"], "Sounds/button", (int)LanguageId.English, "Sounds/button" },
        { ["Sounds/res-ja/button", "Sounds/res-ko/button"], "Sounds/button", (int)LanguageId.Japanese, "Sounds/res-ja/button" },
        { ["Sounds/res-/button", "Sounds/res-en/button"], "Sounds/button", (int)LanguageId.SerboCroatian, "Sounds/res-/button" },
        { ["Sounds/res-en/button"], "Sounds/button", (int)LanguageId.SerboCroatian, "Sounds/res-en/button" },
        { ["Sounds/res-/button", "Sounds/res-ko/button"], "Sounds/button", 99, "Sounds/res-/button" },
        { ["Sounds/res-zh/button", "Sounds/res-en/button"], "Sounds/button", (int)LanguageId.ChineseTraditional, "Sounds/res-zh/button" },
    };

    [Theory]
    [MemberData(nameof(BuiltInCases))]
    public void Load_takes_the_language_copy_then_the_English_copy_then_the_path_itself(
        string[] files, string path, int language, string? expected)
    {
        // The device language differs from the content language set below, so a loader that asked
        // the device would look in "res-ja" and fail the rows that expect a Korean copy.
        using var rt = new TestRuntime(SystemLanguage.Japanese);
        foreach (var f in files) rt.AddText(f);
        TLLanguageManager.ContentsLanguage = LanguageId.Korean;
        using var log = new LogCapture();

        var found = language == Content
            ? TLResourceLoader.Load<TextAsset>(path)
            : TLResourceLoader.Load<TextAsset>(path, (LanguageId)language);

        Assert.Equal(expected, found?.Text);
        // A missing built-in resource is only an Info line and names the path as the caller gave
        // it, without a language folder.
        if (expected is null) Assert.Equal([(path + " 이(가) 존재하지 않습니다.", LogType.Info)], log.Lines);
        else Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The folder is chosen by whether anything exists there, whatever its type; only then is the
    /// asset loaded as the wanted type. When that typed load finds nothing, the next attempt is the
    /// plain path, not another language.
    /// </summary>
    [Fact]
    public void A_language_copy_of_another_type_sends_the_typed_load_to_the_path_itself()
    {
        using var rt = new TestRuntime(SystemLanguage.Korean);
        rt.AddText("Sounds/res-ko/button");
        rt.AddWav("Sounds/res-en/button", 0.5f);
        rt.AddWav("Sounds/button", 0.2f);
        rt.AddText("Sounds/res-en/click");
        rt.AddWav("Sounds/click", 0.3f);
        rt.AddText("Sounds/res-ko/tap");
        rt.AddText("Sounds/tap");

        // The Korean folder holds something, so the English copy is never tried.
        var button = TLResourceLoader.Load<AudioClip>("Sounds/button");
        Assert.NotNull(button);
        Assert.Equal(0.2f, button.Length, 3);

        // There is no Korean copy here, and the English one is text, so the clip comes from the
        // plain path with 0.3 s.
        var click = TLResourceLoader.Load<AudioClip>("Sounds/click");
        Assert.NotNull(click);
        Assert.Equal(0.3f, click.Length, 3);

        using var log = new LogCapture();
        // Both copies of "tap" are text, so the typed load fails at the Korean copy and again at
        // the plain path.
        Assert.Null(TLResourceLoader.Load<AudioClip>("Sounds/tap"));
        Assert.Equal(["Sounds/tap 이(가) 존재하지 않습니다."], log.Infos);
    }

    /// <summary>
    /// The built-in files decide which folder is asked for, and the bundle only supplies the asset.
    /// With no built-in Romanian copy the English entry is requested, even if the bundle holds a
    /// Romanian one. With a built-in Romanian copy that the bundle lacks, the plain entry follows
    /// and the English one is skipped.
    /// </summary>
    public static TheoryData<string[], string[], int, string?> BundleCases => new()
    {
        // built-in files, bundle entries (under assets/resources/), language (Content: left out, so the device's Romanian), entry found
        { ["Sounds/res-rm/button"], ["Sounds/res-rm/button", "Sounds/res-en/button", "Sounds/button"], Content, "Sounds/res-rm/button" },
        { [], ["Sounds/res-rm/button", "Sounds/res-en/button", "Sounds/button"], Content, "Sounds/res-en/button" },
        { [], ["Sounds/res-rm/button", "Sounds/button"], Content, "Sounds/button" },
        { ["Sounds/res-rm/button"], ["Sounds/res-en/button", "Sounds/button"], Content, "Sounds/button" },
        { ["Sounds/res-ko/button"], ["Sounds/res-ko/button", "Sounds/res-en/button"], Content, "Sounds/res-en/button" },
        { ["Sounds/res-ko/button"], ["Sounds/res-ko/button", "Sounds/res-rm/button"], (int)LanguageId.Korean, "Sounds/res-ko/button" },
        { [], [], Content, null },
    };

    [Theory]
    [MemberData(nameof(BundleCases))]
    public void LoadFormAssetBundle_asks_the_bundle_for_the_copy_the_built_in_resources_choose(
        string[] builtIn, string[] entries, int language, string? expected)
    {
        using var rt = new TestRuntime(SystemLanguage.Romanian);
        foreach (var f in builtIn) rt.AddText(f);
        // Bundle entries carry the "assets/resources/" prefix, which the loader adds to the path
        // it is given.
        var bundle = rt.Bundle([.. entries.Select(e => "assets/resources/" + e)]);
        // Set to Korean to show that a bundle load without a language ignores it and follows the
        // device, unlike Load. The row with only a built-in Korean copy depends on this.
        TLLanguageManager.ContentsLanguage = LanguageId.Korean;
        using var log = new LogCapture();

        var found = language == Content
            ? TLResourceLoader.LoadFormAssetBundle<TextAsset>(bundle, "Sounds/button")
            : TLResourceLoader.LoadFormAssetBundle<TextAsset>(bundle, "Sounds/button", (LanguageId)language);

        Assert.Equal(expected is null ? null : "assets/resources/" + expected, found?.Text);
        // A missing bundle entry is an Error and names the full entry path, where Load writes an
        // Info line with the short path.
        if (expected is null)
            Assert.Equal([("assets/resources/Sounds/button 이(가) 존재하지 않습니다.", LogType.Error)], log.Lines);
        else
            Assert.Empty(log.Lines);
        bundle.Unload();
    }

    [Fact]
    public void Calls_without_a_path_or_bundle_log_one_error_naming_the_operation_and_do_nothing_else()
    {
        // ContentsLanguage is not set in this test, because writing it would store the key that
        // must be absent at the end.
        using var rt = new TestRuntime(SystemLanguage.Korean);
        rt.AddText("Sounds/button");
        var bundle = rt.Bundle("assets/resources/Sounds/button");
        using var log = new LogCapture();

        Assert.Null(TLResourceLoader.Load<TextAsset>(null!));
        Assert.Null(TLResourceLoader.LoadFormAssetBundle<TextAsset>(bundle, null!));
        Assert.Null(TLResourceLoader.LoadFormAssetBundle<TextAsset>(null!, "Sounds/button"));

        Assert.Collection(log.Lines,
            l => Assert.Equal(("TLResourceLoader.Load needs a path.", LogType.Error), l),
            l => Assert.Equal(("TLResourceLoader.LoadFormAssetBundle needs a path.", LogType.Error), l),
            l => Assert.Equal(("TLResourceLoader.LoadFormAssetBundle needs a bundle.", LogType.Error), l));
        // The content language was not even read, so no first-run choice was stored.
        Assert.False(Preferences.HasKey("contentsLanguage"));
        bundle.Unload();
    }
}
