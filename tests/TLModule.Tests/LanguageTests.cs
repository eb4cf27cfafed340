/*
 * Pins down how language numbers, language codes and the stored content language behave. The
 * content language is read from memory or from the preference store, and when neither holds a
 * choice it is picked from the device language and stored. Tests that need a later run start a
 * second runtime on the same temporary folder, because the choice has to survive through the
 * preferences file.
 */
using Engine;
using Tavolen.Util;

namespace TLModule.Tests;

public sealed class LanguageTests
{
    private const string Key = "contentsLanguage";

    [Fact]
    public void Every_language_has_the_number_of_the_engine_language_of_the_same_name()
    {
        // The numbers are cast straight between the two enums, so a member that is added, renamed
        // or moved in one of them alone breaks the match.
        var ours = Enum.GetValues<LanguageId>();
        Assert.Equal(43, ours.Length);
        foreach (var id in ours)
            Assert.Equal(id.ToString(), ((SystemLanguage)(int)id).ToString());
    }

    [Fact]
    public void The_usable_languages_are_the_nine_in_their_fixed_order()
    {
        Assert.Equal(
        [
            LanguageId.Korean, LanguageId.English, LanguageId.Chinese, LanguageId.ChineseSimplified, LanguageId.ChineseTraditional,
            LanguageId.Japanese, LanguageId.Spanish, LanguageId.Portuguese, LanguageId.Russian,
        ], TLLanguageManager.usableLanguages);
    }

    [Fact]
    public void IsUsableLanguage_holds_for_the_usable_languages_only()
    {
        // The nine usable languages again, this time as numbers, so renumbering the enum is caught
        // as well. The loop runs from -2 to 44 and so passes both ends of the defined values, then
        // adds the two int extremes.
        var usable = new[] { 23, 10, 6, 40, 41, 22, 34, 28, 30 };
        foreach (var value in Enumerable.Range(-2, 47).Append(int.MinValue).Append(int.MaxValue))
            Assert.True(usable.Contains(value) == TLLanguageManager.IsUsableLanguage((LanguageId)value), $"language {value}");
    }

    /// <summary>
    /// LanguageCode gives null for a number without a code, while the manager turns that null into
    /// "en". The Korean device shows that this fallback is not the device language. 42, Unknown, is
    /// left out because the manager treats it as a request for the device language.
    /// </summary>
    [Theory]
    [InlineData(0, "af", "af")]
    [InlineData(6, "zh", "zh")]
    [InlineData(23, "ko", "ko")]
    [InlineData(29, "rm", "rm")]
    [InlineData(31, null, "en")]
    [InlineData(39, "vi", "vi")]
    [InlineData(40, "zh", "zh")]
    [InlineData(41, "zh", "zh")]
    [InlineData(43, null, "en")]
    [InlineData(99, null, "en")]
    [InlineData(-1, null, "en")]
    [InlineData(int.MinValue, null, "en")]
    public void Codes_follow_the_table_and_the_manager_falls_back_to_English(int value, string? code, string managerCode)
    {
        using var rt = new TestRuntime(SystemLanguage.Korean);
        Assert.Equal(code, LanguageCode.GetCode((LanguageId)value));
        Assert.Equal(managerCode, TLLanguageManager.GetLanguageCode((LanguageId)value));
    }

    [Theory]
    [InlineData(SystemLanguage.Romanian, "rm")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh")]
    [InlineData(SystemLanguage.SerboCroatian, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void Unknown_or_no_argument_asks_the_device_language(SystemLanguage system, string expected)
    {
        // The manager replaces Unknown with the device language before it looks up a code, and a
        // device language without a code still ends at "en". The plain table does no such
        // replacement and gives null.
        using var rt = new TestRuntime(system);
        Assert.Equal(expected, TLLanguageManager.GetLanguageCode());
        Assert.Equal(expected, TLLanguageManager.GetLanguageCode(LanguageId.Unknown));
        Assert.Null(LanguageCode.GetCode(LanguageId.Unknown));
    }

    /// <summary>
    /// The device language is narrowed to a usable one: the Chinese variants become Chinese, and a
    /// language outside the list, such as Thai, becomes English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, LanguageId.Chinese)]
    [InlineData(SystemLanguage.ChineseSimplified, LanguageId.Chinese)]
    [InlineData(SystemLanguage.Chinese, LanguageId.Chinese)]
    [InlineData(SystemLanguage.Korean, LanguageId.Korean)]
    [InlineData(SystemLanguage.Russian, LanguageId.Russian)]
    [InlineData(SystemLanguage.Thai, LanguageId.English)]
    [InlineData(SystemLanguage.SerboCroatian, LanguageId.English)]
    [InlineData(SystemLanguage.Unknown, LanguageId.English)]
    public void First_read_chooses_from_the_device_and_stores_the_choice_for_later_runs(SystemLanguage system, LanguageId expected)
    {
        // The folder is declared outside the first runtime so that the preferences file outlives
        // it and the second runtime can read it.
        using var root = new TempRoot();
        using (var first = new TestRuntime(system, root.Path))
        {
            Assert.False(Preferences.HasKey(Key));
            Assert.Equal(expected, TLLanguageManager.ContentsLanguage);
            Assert.Equal((int)expected, Preferences.GetInt(Key));
            // Flushed at once, not only when the runtime ends.
            Assert.Contains($"\"{Key}\"", File.ReadAllText(first.PreferencesFile));
        }

        // A later run on another device language keeps the stored choice.
        using var second = new TestRuntime(SystemLanguage.Japanese, root.Path);
        // No row expects Japanese, so choosing from the device a second time would fail here.
        Assert.Equal(expected, TLLanguageManager.ContentsLanguage);
    }

    [Fact]
    public void A_stored_minus_999_counts_as_no_choice_and_is_overwritten()
    {
        using var rt = new TestRuntime(SystemLanguage.Japanese);
        // The key exists but holds the marker for no choice, so a check for the key alone would
        // not be enough to detect a first run.
        Preferences.SetInt(Key, -999);
        Assert.Equal(LanguageId.Japanese, TLLanguageManager.ContentsLanguage);
        Assert.Equal((int)LanguageId.Japanese, Preferences.GetInt(Key));
    }

    [Fact]
    public void A_stored_value_outside_the_list_is_returned_unchanged_and_read_again_each_time()
    {
        using var rt = new TestRuntime(SystemLanguage.Korean);
        Preferences.SetInt(Key, 99);
        var read = TLLanguageManager.ContentsLanguage;
        Assert.Equal(99, (int)read);
        // 99 has no code and is not Unknown, so the result is the English fallback and not the
        // "ko" of the device.
        Assert.Equal("en", TLLanguageManager.GetLanguageCode(read));
        Assert.Null(LanguageCode.GetCode(read));
        Assert.Equal(99, Preferences.GetInt(Key));

        // Nothing was remembered in memory, so a change of the store shows at once.
        Preferences.SetInt(Key, (int)LanguageId.French);
        // French is outside the usable list as well, and it too comes back as stored.
        Assert.Equal(LanguageId.French, TLLanguageManager.ContentsLanguage);
    }

    [Theory]
    [InlineData(LanguageId.ChineseSimplified, LanguageId.Chinese)]
    [InlineData(LanguageId.ChineseTraditional, LanguageId.Chinese)]
    [InlineData(LanguageId.Korean, LanguageId.Korean)]
    [InlineData(LanguageId.Portuguese, LanguageId.Portuguese)]
    public void Writing_a_usable_language_stores_it_with_Chinese_variants_as_Chinese(LanguageId written, LanguageId stored)
    {
        // The written value is checked three ways: read back in the same run, in the store, and in
        // a later runtime on the same folder. ChineseTraditional, for example, must read as
        // Chinese in each of them.
        using var root = new TempRoot();
        using (new TestRuntime(SystemLanguage.English, root.Path))
        {
            TLLanguageManager.ContentsLanguage = written;
            Assert.Equal(stored, TLLanguageManager.ContentsLanguage);
            Assert.Equal((int)stored, Preferences.GetInt(Key));
        }
        using var next = new TestRuntime(SystemLanguage.English, root.Path);
        Assert.Equal(stored, TLLanguageManager.ContentsLanguage);
    }

    /// <summary>
    /// The message prints the enum value as text, which gives the name for a defined member and the
    /// bare number otherwise: 14 shows as French, 99 as 99.
    /// </summary>
    [Theory]
    [InlineData(14, "'French'은 설정할 수 있는 언어가 아닙니다.")]
    [InlineData(42, "'Unknown'은 설정할 수 있는 언어가 아닙니다.")]
    [InlineData(99, "'99'은 설정할 수 있는 언어가 아닙니다.")]
    [InlineData(-3, "'-3'은 설정할 수 있는 언어가 아닙니다.")]
    public void Writing_a_language_outside_the_list_logs_its_name_and_changes_nothing(int value, string message)
    {
        using var rt = new TestRuntime(SystemLanguage.English);
        // A valid choice is written first, so the refused write has a known value to leave alone
        // both in memory and in the store.
        TLLanguageManager.ContentsLanguage = LanguageId.Korean;
        using var log = new LogCapture();

        TLLanguageManager.ContentsLanguage = (LanguageId)value;

        Assert.Equal([message], log.Errors);
        Assert.Equal(LanguageId.Korean, TLLanguageManager.ContentsLanguage);
        Assert.Equal((int)LanguageId.Korean, Preferences.GetInt(Key));
    }

    /// <summary>
    /// A successful write is remembered in memory, and later reads use that value without looking
    /// at the store. This is the opposite of a stored value outside the list, which is read again
    /// each time.
    /// </summary>
    [Fact]
    public void After_a_write_other_changes_of_the_store_are_not_seen()
    {
        using var rt = new TestRuntime(SystemLanguage.English);
        TLLanguageManager.ContentsLanguage = LanguageId.Spanish;
        Preferences.SetInt(Key, (int)LanguageId.Russian);
        Preferences.DeleteKey(Key);
        Assert.Equal(LanguageId.Spanish, TLLanguageManager.ContentsLanguage);
        // Reading the remembered value does not write the deleted key back.
        Assert.False(Preferences.HasKey(Key));
    }
}
