using System.Globalization;
using Engine;

namespace Tavolen.Util;

/// <summary>
/// Loads the copy of a resource in one language. A language's copy of "Folder/name" lies at
/// "Folder/res-&lt;code&gt;/name"; when it is missing the English copy is taken, and when that fails
/// too, the resource at the path itself.
/// </summary>
public class TLResourceLoader
{
    private const string BundlePrefix = "assets/resources/";

    /// <summary>Folder part, language code, file name.</summary>
    private const string LocalizedPathFormat = "{0}res-{1}/{2}";

    /// <summary>A built-in resource in <paramref name="language"/>, by default the content language; null when there is none.</summary>
    public static T? Load<T>(string path, LanguageId? language = null)
        where T : Asset
    {
        if (path is null)
        {
            Log.Error("TLResourceLoader.Load needs a path.");
            return null;
        }

        var lang = language ?? TLLanguageManager.ContentsLanguage;
        var found = Resources.Load<T>(CombineResourcePath(path, lang));
        if (found is not null) return found;

        found = Resources.Load<T>(path);
        if (found is null) Log.Info($"{path} 이(가) 존재하지 않습니다.");
        return found;
    }

    /// <summary>An asset of <paramref name="sourceBundle"/> in <paramref name="language"/>, by default the device's language; null when there is none.</summary>
    public static T? LoadFormAssetBundle<T>(Bundle sourceBundle, string path, LanguageId? language = null)
        where T : Asset
    {
        if (sourceBundle is null)
        {
            Log.Error("TLResourceLoader.LoadFormAssetBundle needs a bundle.");
            return null;
        }
        if (path is null)
        {
            Log.Error("TLResourceLoader.LoadFormAssetBundle needs a path.");
            return null;
        }

        var lang = language ?? TLLanguageManager.SystemLanguage;
        // NOTE: which copy to ask for is decided by the built-in resources, not by the bundle's contents.
        var found = sourceBundle.LoadAsset<T>(BundlePrefix + CombineResourcePath(path, lang));
        if (found is not null) return found;

        var plain = BundlePrefix + path;
        found = sourceBundle.LoadAsset<T>(plain);
        if (found is null) Log.Error($"{plain} 이(가) 존재하지 않습니다.");
        return found;
    }

    /// <summary>The localized path when the built-in resources hold anything there, else the English path; without a language, the path itself.</summary>
    private static string CombineResourcePath(string fullPath, LanguageId? language = null)
    {
        if (language is not { } lang) return fullPath;

        // Only the text after the last "/" is the file name, so "voice/voice" keeps its folder.
        var cut = fullPath.LastIndexOf('/');
        var folder = fullPath[..(cut + 1)];
        var file = fullPath[(cut + 1)..];

        var localized = string.Format(CultureInfo.InvariantCulture, LocalizedPathFormat, folder, LanguageCode.GetCode(lang) ?? string.Empty, file);
        if (Resources.Load(localized) is not null) return localized;
        return string.Format(CultureInfo.InvariantCulture, LocalizedPathFormat, folder, "en", file);
    }
}
