using System.Globalization;
using Engine;

namespace Tavolen.Util;

/// <summary>
/// The content language: which per-language copy of a resource the app uses. The choice is stored
/// in the preference "contentsLanguage"; until one is stored, the first read makes it from the
/// device's system language. Static members only; never attached to a scene object.
/// </summary>
public class TLLanguageManager : Behaviour
{
    private const string PreferenceKey = "contentsLanguage";

    /// <summary>Stored value meaning "no choice made yet".</summary>
    private const int NoChoice = -999;

    private static readonly LanguageId defaltLanguage = LanguageId.English;

    /// <summary>The languages that may be chosen, in menu order.</summary>
    public static readonly List<LanguageId> usableLanguages =
    [
        LanguageId.Korean,
        LanguageId.English,
        LanguageId.Chinese,
        LanguageId.ChineseSimplified,
        LanguageId.ChineseTraditional,
        LanguageId.Japanese,
        LanguageId.Spanish,
        LanguageId.Portuguese,
        LanguageId.Russian,
    ];

    private static LanguageId? contentslLanguage;

    // The setter's choice lives as long as the runtime whose preference store it was written to.
    private static Runtime? _choiceRuntime;

    /// <summary>The content language: the setter's choice, else the stored one, else the first-run choice (then stored).</summary>
    public static LanguageId ContentsLanguage
    {
        get
        {
            if (contentslLanguage is { } chosen && ReferenceEquals(_choiceRuntime, Runtime.Current)) return chosen;

            var stored = Preferences.GetInt(PreferenceKey, NoChoice);
            if (stored != NoChoice) return (LanguageId)stored;

            var system = SystemLanguage;
            LanguageId choice;
            if (IsUsableLanguage(system))
                choice = GetLanguageCode(system) == "zh" ? LanguageId.Chinese : system;
            else
                choice = defaltLanguage;

            Preferences.SetInt(PreferenceKey, (int)choice);
            Preferences.Save();
            return (LanguageId)Preferences.GetInt(PreferenceKey);
        }
        set
        {
            if (!IsUsableLanguage(value))
            {
                Log.Error($"'{NameOf(value)}'은 설정할 수 있는 언어가 아닙니다.");
                return;
            }
            // Every Chinese variant shares one set of resources.
            if (GetLanguageCode(value) == "zh") value = LanguageId.Chinese;
            Preferences.SetInt(PreferenceKey, (int)value);
            contentslLanguage = value;
            _choiceRuntime = Runtime.Current;
            Preferences.Save();
        }
    }

    /// <summary>The language's two-letter code; <see cref="LanguageId.Unknown"/> means the device's language. Never null: "en" when there is no code.</summary>
    public static string GetLanguageCode(LanguageId language = LanguageId.Unknown)
    {
        if (language == LanguageId.Unknown) language = SystemLanguage;
        if ((uint)language > (uint)LanguageId.Unknown) return "en";
        if (language is LanguageId.SerboCroatian or LanguageId.Unknown) return "en";
        return LanguageCode.GetCode(language) ?? "en";
    }

    public static bool IsUsableLanguage(LanguageId language) => usableLanguages.Contains(language);

    /// <summary>The device's system language; the engine numbers its languages the same way.</summary>
    internal static LanguageId SystemLanguage => (LanguageId)(int)App.SystemLanguage;

    private static string NameOf(LanguageId language) =>
        Enum.IsDefined(language) ? language.ToString() : ((int)language).ToString(CultureInfo.InvariantCulture);
}
