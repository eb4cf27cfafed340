using Engine;
using Tavolen.Util;

/// <summary>
/// The sample's labels in the content language: "Texts/menu" of the built-in resources, one
/// <c>key=text</c> per line, loaded through the localized resource loader. Reloaded when the language changes.
/// </summary>
public static class MenuTexts
{
    public const string Path = "Texts/menu";

    private static Dictionary<string, string> _texts = [];
    private static LanguageId? _loadedFor;

    /// <summary>The text of <paramref name="key"/>, or the key itself when the file lacks it.</summary>
    public static string Get(string key)
    {
        var language = TLLanguageManager.ContentsLanguage;
        if (_loadedFor != language)
        {
            _texts = Parse(TLResourceLoader.Load<TextAsset>(Path, language)?.Text ?? string.Empty);
            _loadedFor = language;
        }
        return _texts.TryGetValue(key, out var text) ? text : key;
    }

    private static Dictionary<string, string> Parse(string text)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var cut = line.IndexOf('=', StringComparison.Ordinal);
            if (cut <= 0 || line.StartsWith('#')) continue;
            texts[line[..cut].Trim()] = line[(cut + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
        }
        return texts;
    }
}
