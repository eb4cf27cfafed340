using Engine;
using Tavolen.Util;

/// <summary>The sample's sounds through the pooled sound manager: the music with its fade, the button sound, the menu's voice line.</summary>
public static class SampleSound
{
    public const string MusicPath = "Sounds/music";
    public const string VoicePath = "Sounds/greeting";

    /// <summary>Whether the music is muted; kept for the life of the process.</summary>
    public static bool Muted { get; private set; }

    /// <summary>Starts the music with a fade-in, unless it already plays.</summary>
    public static void StartMusic()
    {
        var sounds = TLSoundManager.Instance;
        if (sounds.GetNameBGM().Length == 0) sounds.PlayFadeIO(MusicPath, true);
        sounds.MuteAllSound(Muted);
    }

    public static void Button()
    {
        var sounds = TLSoundManager.Instance;
        sounds.PlaySound(sounds.buttonClip);
    }

    /// <summary>The menu's voice line in the content language; the cached copy is dropped so a new language is heard.</summary>
    public static void Voice(bool languageChanged)
    {
        var sounds = TLSoundManager.Instance;
        if (languageChanged) sounds.UnLoadSound(VoicePath);
        sounds.PlaySound(VoicePath);
    }

    public static void SetMuted(bool muted)
    {
        Muted = muted;
        TLSoundManager.Instance.MuteAllSound(muted);
        Log.Info(muted ? "Music off" : "Music on");
    }
}
