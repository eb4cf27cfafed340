using System.Collections;
using Engine;

namespace Tavolen.Util;

/// <summary>
/// Sound effects and background music for the script code. Effects play on sources taken from a
/// pool of idle sources; music plays on a looping source at the head of a queue. Clips named by a
/// path are loaded once, in the content language, and kept until <see cref="UnLoadSound"/>.
/// Lives on its own scene object "TLSoundManager", made on the first <see cref="Instance"/> read
/// and kept across scene loads.
/// </summary>
public class TLSoundManager : Behaviour
{
    private const string ObjectName = "TLSoundManager";

    /// <summary>Effects with this clip name are left alone by <see cref="StopAllEffectSound"/>.</summary>
    private const string UntrackedClipName = "btn";

    private static SceneObject? soundObj;
    private static TLSoundManager? instane;

    // A runtime that has ended takes the manager's object with it.
    private static Runtime? _soundRuntime;

    private readonly Dictionary<string, AudioClip?> memorizedClip;
    private readonly Queue<AudioSource> audioBGMPool = new();
    private readonly Queue<AudioSource> audiosPool = new();
    private readonly List<AudioSource> activateAudioPool = [];

    /// <summary>The built-in clip "Sounds/button"; null until the manager's first frame has run.</summary>
    public AudioClip? buttonClip;

    // Reached through Instance only.
    private TLSoundManager()
    {
        memorizedClip = [];
    }

    /// <summary>The manager, made with its scene object on first use.</summary>
    public static TLSoundManager Instance
    {
        get
        {
            if (soundObj.IsMissing() || instane.IsMissing() || !ReferenceEquals(_soundRuntime, Runtime.Current))
            {
                soundObj = new SceneObject(ObjectName);
                Scenes.KeepAcrossLoads(soundObj);
                instane = soundObj.AddComponent<TLSoundManager>();
                _soundRuntime = Runtime.Current;
            }
            return instane;
        }
    }

    /// <summary>Runs on the manager's first frame: loads the button clip from the built-in resources.</summary>
    protected override void OnFirstFrame()
    {
        buttonClip = Resources.Load<AudioClip>("Sounds/button");
    }

    /// <summary>Plays one effect; returns at once.</summary>
    public void PlaySound(AudioClip? clip, float volume = 1f)
    {
        StartRoutine(PlaySoundOnce(clip, volume));
    }

    /// <summary>Plays the cached clip of <paramref name="path"/> as one effect; returns at once.</summary>
    public void PlaySound(string path, float volume = 1f)
    {
        if (MissingPath(path, nameof(PlaySound))) return;
        StartRoutine(PlaySoundOnce(CachedClip(path), volume));
    }

    /// <summary>A routine for the caller to run: plays the clip at full volume and ends when it has ended.</summary>
    public IEnumerator PlaySoundASync(AudioClip? clip)
    {
        yield return PlaySoundOnce(clip);
    }

    /// <summary>A routine for the caller to run: plays the cached clip of <paramref name="path"/>, looked up when it first runs.</summary>
    public IEnumerator PlaySoundASync(string path)
    {
        if (MissingPath(path, nameof(PlaySoundASync))) return Enumerable.Empty<object>().GetEnumerator();
        return PlayCachedASync(path);
    }

    /// <summary>Drops the cached clip of <paramref name="path"/>, so the next play loads it again.</summary>
    public void UnLoadSound(string path)
    {
        if (MissingPath(path, nameof(UnLoadSound))) return;
        memorizedClip.Remove(path);
    }

    /// <summary>Plays the cached clip of <paramref name="path"/> as the music.</summary>
    public void PlayBGM(string path)
    {
        if (MissingPath(path, nameof(PlayBGM))) return;
        PlayBGM(CachedClip(path));
    }

    /// <summary>Sets and starts the music; a clip of the current music's name changes nothing.</summary>
    public void PlayBGM(AudioClip? clip)
    {
        if (clip is null) return;
        if (audioBGMPool.Count > 0)
        {
            var head = audioBGMPool.Peek();
            // Names are compared, so the same music loaded twice does not restart (and a paused one stays paused).
            if (head.Clip is not null && head.Clip.Name == clip.Name) return;
            head.Clip = clip;
            head.Play();
            return;
        }

        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnLoad = false;
        source.Loop = true;
        source.Clip = clip;
        source.Play();
        audioBGMPool.Enqueue(source);
    }

    /// <summary>Fades the current music out over one second while a new source with the clip of <paramref name="path"/> fades in.</summary>
    public void PlayFadeIO(string path, bool isBGM)
    {
        if (MissingPath(path, nameof(PlayFadeIO))) return;
        StartRoutine(CorSoundFadeInOut(path, isBGM));
    }

    public void PauseBGM()
    {
        if (audioBGMPool.Count > 0) audioBGMPool.Peek().Pause();
    }

    public void ResumeBGM()
    {
        if (audioBGMPool.Count > 0) audioBGMPool.Peek().UnPause();
    }

    /// <summary>Stops and destroys every music source.</summary>
    public void StopBGM()
    {
        while (audioBGMPool.Count > 0)
        {
            var source = audioBGMPool.Dequeue();
            source.Stop();
            source.Clip = null;
            SceneObject.Destroy(source);
        }
    }

    public void StopAllBGM()
    {
        while (audioBGMPool.Count > 0) StopBGM();
    }

    /// <summary>Silences every tracked effect; their routines then give the sources back to the pool.</summary>
    public void StopAllEffectSound()
    {
        var count = activateAudioPool.Count;
        for (var i = 0; i < count && i < activateAudioPool.Count; i++) activateAudioPool[i].Clip = null;
    }

    public void StopAllSound()
    {
        StopAllBGM();
        StopAllEffectSound();
    }

    /// <summary>Mutes or unmutes the music and the idle effect sources; effects playing now keep their flag.</summary>
    public void MuteAllSound(bool isMute)
    {
        foreach (var source in audioBGMPool) source.Mute = isMute;
        foreach (var source in audiosPool) source.Mute = isMute;
    }

    public void MuteBGM(bool _flag)
    {
        if (audioBGMPool.Count > 0) audioBGMPool.Peek().Mute = _flag;
        Log.Info("Mute : " + _flag);
    }

    /// <summary>The current music clip's name, or the empty text (with a log line) when there is none.</summary>
    public string GetNameBGM()
    {
        if (audioBGMPool.Count == 0)
        {
            Log.Info("GetNameBGM: there is no music source.");
            return string.Empty;
        }
        var clip = audioBGMPool.Peek().Clip;
        if (clip is null)
        {
            Log.Info("GetNameBGM: the music source has no clip.");
            return string.Empty;
        }
        return clip.Name;
    }

    /// <summary>The clip of <paramref name="path"/>, loaded once; a failed load is kept as missing.</summary>
    private AudioClip? CachedClip(string path)
    {
        if (memorizedClip.TryGetValue(path, out var cached)) return cached;
        var clip = TLResourceLoader.Load<AudioClip>(path);
        memorizedClip[path] = clip;
        return clip;
    }

    private IEnumerator PlayCachedASync(string path)
    {
        yield return PlaySoundOnce(CachedClip(path));
    }

    private AudioSource PopFromPool()
    {
        if (audiosPool.Count > 0)
        {
            var idle = audiosPool.Dequeue();
            idle.Enabled = true;
            return idle;
        }
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnLoad = false;
        return source;
    }

    private void PushToPool(AudioSource source)
    {
        source.Clip = null;
        source.Enabled = false;
        audiosPool.Enqueue(source);
    }

    private IEnumerator PlaySoundOnce(AudioClip? clip, float volume = 1f)
    {
        var source = PopFromPool();
        // In a finally, so a routine stopped mid-play (its caller's object destroyed) still gives the source back.
        try
        {
            if (clip is not null && clip.Name != UntrackedClipName) activateAudioPool.Add(source);
            source.Clip = clip;
            source.Volume = volume;
            source.Play();

            while (source.IsPlaying && source.Enabled) yield return null;
        }
        finally
        {
            if (!source.IsMissing() && source.Enabled)
            {
                PushToPool(source);
                activateAudioPool.Remove(source);
            }
        }
        yield return null;
    }

    private IEnumerator CorSoundFadeInOut(string path, bool isBGM)
    {
        AudioSource? previous = audioBGMPool.Count > 0 ? audioBGMPool.Dequeue() : null;

        var next = SceneObject.AddComponent<AudioSource>();
        next.PlayOnLoad = false;
        next.Loop = isBGM;
        next.Volume = 0f;
        next.Clip = CachedClip(path);
        next.Play();
        if (isBGM) audioBGMPool.Enqueue(next);

        var t = 0f;
        while (t <= 1f)
        {
            if (previous is not null) previous.Volume = 1f - t;
            next.Volume = t;
            t += Time.DeltaTime;
            yield return null;
        }

        // Idle only once the fade no longer sets its volume, so an effect that takes it keeps its own.
        if (!isBGM) audiosPool.Enqueue(next);
        if (previous is not null) SceneObject.Destroy(previous);
        yield return null;
    }

    private static bool MissingPath(string path, string operation)
    {
        if (path is not null) return false;
        Log.Error($"TLSoundManager.{operation} needs a path.");
        return true;
    }
}
