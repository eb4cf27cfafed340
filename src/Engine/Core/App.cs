using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>The application as the current runtime sees it: platform, folders, language, network.</summary>
public static class App
{
    private static IoState IO => Runtime.Current.IO;

    public static RuntimePlatform Platform => IO.Options.Platform;

    /// <summary>Folder that survives restarts; created when missing.</summary>
    public static string PersistentDataPath => IO.EnsurePersistentFolder();

    /// <summary>Read-only folder shipped with the player.</summary>
    public static string BuiltInDataPath => IO.BuiltInDataPath;

    public static char DirectorySeparator => IO.Options.DirectorySeparator;

    /// <summary>The device's language, from the user interface culture unless the runtime's options set one.</summary>
    public static SystemLanguage SystemLanguage => IO.Options.SystemLanguage ?? MapLanguage(CultureInfo.CurrentUICulture.Name);

    /// <summary>
    /// Reachable when some interface other than loopback is up, or when the content host itself is on
    /// loopback (a local content server needs no network). The runtime's options can fix the answer.
    /// </summary>
    public static NetworkReachability Reachability
    {
        get
        {
            if (IO.Options.Reachability is { } fixedValue) return fixedValue;
            if (IsLoopbackHost(IO.Options.ContentHost) || HasOperationalInterface())
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Joins two path parts with the platform's separator, unless the first already ends with one.</summary>
    public static string PathCombine(string a, string b)
    {
        if (string.IsNullOrEmpty(a)) return b;
        var sep = DirectorySeparator;
        // A slash separates on every platform, the backslash players included.
        return a[^1] == sep || a[^1] == '/' ? a + b : a + sep + b;
    }

    /// <summary>Ends the application: the runtime runs its quit hooks and the player closes after the frame.</summary>
    public static void Quit()
    {
        IO.SavePreferences();
        Runtime.Current.Quit();
    }

    /// <summary>Maps a culture name ("zh-Hant-TW", "pt-BR") to the engine's language list.</summary>
    internal static SystemLanguage MapLanguage(string cultureName)
    {
        var parts = cultureName.Split('-', '_');
        var code = parts[0].ToLowerInvariant();
        if (code == "zh")
        {
            foreach (var p in parts.Skip(1))
            {
                switch (p.ToUpperInvariant())
                {
                    case "HANS" or "CN" or "SG": return SystemLanguage.ChineseSimplified;
                    case "HANT" or "TW" or "HK" or "MO": return SystemLanguage.ChineseTraditional;
                }
            }
            return SystemLanguage.Chinese;
        }
        return code switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "no" or "nb" or "nn" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" or "sh" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    internal static bool IsLoopbackHost(string hostAndPort)
    {
        var host = hostAndPort.Trim();
        if (host.StartsWith('['))
        {
            var close = host.IndexOf(']');
            host = close > 0 ? host[1..close] : host;
        }
        else if (host.Count(c => c == ':') == 1)
        {
            host = host[..host.IndexOf(':')];
        }
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    private static bool HasOperationalInterface()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
