using Engine;
using Tavolen.Util;

/// <summary>
/// Cycles the content language through the usable languages that the built-in resources carry a copy of
/// (Chinese variants share one), stores the choice and says the menu's voice line in it.
/// </summary>
public sealed class LanguageButton : Behaviour
{
    /// <summary>The languages the button offers, in the content-language service's order.</summary>
    public static IReadOnlyList<LanguageId> Offered()
    {
        var offered = new List<LanguageId>();
        foreach (var language in TLLanguageManager.usableLanguages)
        {
            var code = TLLanguageManager.GetLanguageCode(language);
            var folderCopy = Resources.Load<TextAsset>($"Texts/res-{code}/menu");
            var chosen = code == "zh" ? LanguageId.Chinese : language;
            if (folderCopy is not null && !offered.Contains(chosen)) offered.Add(chosen);
        }
        return offered;
    }

    /// <summary>Press and release on the button.</summary>
    protected override void OnPointerTap()
    {
        SampleSound.Button();
        var offered = Offered();
        if (offered.Count == 0) return;
        var at = -1;
        for (var i = 0; i < offered.Count; i++) if (offered[i] == TLLanguageManager.ContentsLanguage) at = i;
        var next = offered[(at + 1) % offered.Count];
        TLLanguageManager.ContentsLanguage = next;
        Log.Info("Content language " + TLLanguageManager.GetLanguageCode(next));
        SampleSound.Voice(languageChanged: true);
    }
}
