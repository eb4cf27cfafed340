using System.Collections;
using Engine;
using TaleExtend;

/// <summary>
/// Scene-wide player on three channels: pooled effect sources, one voice source whose new clip cuts
/// off the last, and one looping music source that fades down for speech and back up.
/// </summary>
public class AudioMgr : Singleton<AudioMgr>
{
    private const float effectVolume = 1.0f;
    private const float voiceVolume = 0.9f;
    private const float bgmVolume = 0.1f;
    private const float bgmVolumeOnSpeak = 0.04f;

    private const float FadeInStep = 0.003f;
    private const float FadeOutStep = 0.018f;

    // A source that never starts (no clip, or one that cannot play) must not hold its waiters for ever.
    private const double StartTimeoutSeconds = 1.0;

    private readonly List<AudioSource> effectSources = [];
    private AudioSource? bgmSource;
    private AudioSource? voiceSource;
    private RoutineHandle? _fadeInRoutine;
    private RoutineHandle? _fadeOutRoutine;

    /// <summary>Plays the clip on the channel in a routine of the manager, without waiting; an inactive manager logs one error instead.</summary>
    public void Play(AudioClip? clip, AudioSoundType type)
    {
        if (!RoutineHost.CanStart(this, "Play")) return;
        StartRoutine(PlayRoutine(clip, type));
    }

    /// <summary>Plays the clip on the channel; for effect and voice it ends when the clip has finished, for music at once.</summary>
    public IEnumerator PlayRoutine(AudioClip? clip, AudioSoundType type)
    {
        switch (type)
        {
            case AudioSoundType.BGM:
                PlayBGM(clip);
                break;
            case AudioSoundType.Voice:
                yield return PlayVoiceRoutine(clip);
                break;
            case AudioSoundType.Effect:
                yield return PlayEffectRoutine(clip, false);
                break;
        }
    }

    // Sees the key and channel handed over, which nothing else reads while a key names no clip.
    internal Action<string?, AudioSoundType>? LocalizationAsked;

    /// <summary>Waits one frame; a key does not name a clip yet, so nothing plays.</summary>
    public IEnumerator PlayLocalization(string? key, AudioSoundType type)
    {
        LocalizationAsked?.Invoke(key, type);
        return OneFrame();
    }

    private static IEnumerator OneFrame()
    {
        yield return null;
    }

    /// <summary>Starts the clip on the music source from its beginning, even when it was playing.</summary>
    public void PlayBGM(AudioClip? clip)
    {
        var source = GetBGM();
        source.Clip = clip;
        source.Play();
    }

    /// <summary>Raises the music back to its volume, stopping every fade still running.</summary>
    public void FadeInBgm()
    {
        if (bgmSource.IsMissing()) return;
        if (!RoutineHost.CanStart(this, "FadeInBgm")) return;
        StopFades();
        _fadeInRoutine = StartRoutine(FadeInBgmRoutine());
    }

    /// <summary>Lowers the music for speech, stopping every fade still running.</summary>
    public void FadeOutBgm()
    {
        if (bgmSource.IsMissing()) return;
        if (!RoutineHost.CanStart(this, "FadeOutBgm")) return;
        StopFades();
        _fadeOutRoutine = StartRoutine(FadeOutBgmRoutine());
    }

    // Two fades at once would fight over the volume; a second fade-in left running would climb back
    // up after a later fade-out.
    private void StopFades()
    {
        if (_fadeInRoutine is { } fadeIn) StopRoutine(fadeIn);
        if (_fadeOutRoutine is { } fadeOut) StopRoutine(fadeOut);
        _fadeInRoutine = null;
        _fadeOutRoutine = null;
    }

    /// <summary>Stops the music source, making it first if there is none; the clip stays set.</summary>
    public void StopBGM() => GetBGM().Stop();

    /// <summary>Plays the clip on an idle effect source and ends when that source stops.</summary>
    public IEnumerator PlayEffectRoutine(AudioClip? clip, bool loop)
    {
        var source = GetEFFECT();
        source.Clip = clip;
        source.Play();
        source.Loop = loop;
        yield return WaitEnd(source);
    }

    /// <summary>Stops the first pooled source that holds the clip, and clears its clip.</summary>
    public void StopEffect(AudioClip? clip)
    {
        foreach (var source in effectSources)
        {
            if (source.IsMissing() || !ObjectEquality.Same(source.Clip, clip)) continue;
            source.Stop();
            source.Clip = null;
            return;
        }
    }

    /// <summary>Plays the clip on the voice source, cutting off what it played, and ends when the source stops.</summary>
    public IEnumerator PlayVoiceRoutine(AudioClip? clip)
    {
        var source = GetVoice();
        source.Clip = clip;
        source.Play();
        yield return WaitEnd(source);
    }

    /// <summary>
    /// Ends once the source has started and then stopped playing. A source without a clip, or one
    /// that has not started within a second, ends the wait.
    /// </summary>
    public IEnumerator WaitEnd(AudioSource source)
    {
        var started = Time.Now;
        while (!source.IsPlaying)
        {
            if (source.IsMissing() || source.Clip is null || Time.Now - started >= StartTimeoutSeconds) yield break;
            yield return null;
        }
        while (source.IsPlaying) yield return null;
    }

    private AudioSource GetBGM()
    {
        if (bgmSource.IsMissing())
        {
            bgmSource = SceneObject.AddComponent<AudioSource>();
            bgmSource.Loop = true;
            bgmSource.Volume = bgmVolume;
        }
        return bgmSource;
    }

    private AudioSource GetVoice()
    {
        if (voiceSource.IsMissing())
        {
            voiceSource = SceneObject.AddComponent<AudioSource>();
            voiceSource.Loop = false;
            voiceSource.Volume = voiceVolume;
        }
        return voiceSource;
    }

    private AudioSource GetEFFECT()
    {
        foreach (var source in effectSources)
        {
            if (!source.IsMissing() && !source.IsPlaying) return source;
        }
        var made = SceneObject.AddComponent<AudioSource>();
        made.Loop = false;
        made.Volume = effectVolume;
        effectSources.Add(made);
        return made;
    }

    private IEnumerator FadeInBgmRoutine()
    {
        if (bgmSource.IsMissing()) yield break;
        while (!bgmSource.IsMissing() && bgmSource.Volume < bgmVolume)
        {
            bgmSource.Volume += FadeInStep;
            yield return null;
        }
    }

    private IEnumerator FadeOutBgmRoutine()
    {
        while (!bgmSource.IsMissing() && bgmSource.Volume > bgmVolumeOnSpeak)
        {
            bgmSource.Volume -= FadeOutStep;
            yield return null;
        }
    }
}
