/*
 * Keeps native sounds in step with audio events through three tables: a base sound per clip, an
 * alias per playing source and a list of one-shot aliases. Started and OneShot get their base
 * sound from Base, which loads a clip on first use, and Update then replays loops, retires
 * finished one-shots and drains the release queue. An alias borrows its base sound's sample
 * buffer, so Free and Dispose unload aliases before the base. Only the queue is built for use from
 * several threads; the tables have no lock.
 */
using System.Collections.Concurrent;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Mirrors audio sources to Raylib sounds: one sound per clip, made from the clip's samples, and one alias of it
/// per playing source or one-shot. Without a device every call does nothing; the sources behave the same.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly bool _device;
    /// <summary>
    /// A null value marks a clip that could not be loaded, so Base logs the error once and does not
    /// retry while the entry stands.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound?> _clips = [];
    private readonly Dictionary<AudioSource, Sound> _voices = [];
    private readonly List<(AudioClip Clip, Sound Voice)> _oneShots = [];
    private readonly ConcurrentQueue<AudioClip> _released = new();
    /// <summary>
    /// Reused by Free to gather sources first, so that Stopped removes them from _voices after the
    /// walk over its keys has ended.
    /// </summary>
    private readonly List<AudioSource> _scratch = [];

    public RaylibAudioOutput(bool device) => _device = device;

    public void Started(AudioSource source)
    {
        if (!_device || source.Clip is null) return;
        // A restart must drop the old alias first, since overwriting its entry would lose the only
        // handle to unload it by.
        Stopped(source);
        if (Base(source.Clip) is not { } sound) return;
        var voice = Raylib.LoadSoundAlias(sound);
        _voices[source] = voice;
        Raylib.SetSoundVolume(voice, VolumeOf(source));
        Raylib.PlaySound(voice);
    }

    public void Stopped(AudioSource source)
    {
        // Removing and fetching in one step makes a repeated call, or one for a source that has no
        // voice, do nothing.
        if (!_voices.Remove(source, out var voice)) return;
        Raylib.StopSound(voice);
        Raylib.UnloadSoundAlias(voice);
    }

    public void Paused(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) Raylib.PauseSound(voice);
    }

    public void Resumed(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) Raylib.ResumeSound(voice);
    }

    public void Changed(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) Raylib.SetSoundVolume(voice, VolumeOf(source));
    }

    public void OneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!_device || Base(clip) is not { } sound) return;
        var voice = Raylib.LoadSoundAlias(sound);
        // The volume is settled here for the whole one-shot, because Changed reaches only _voices.
        // A volume of 0.8 scaled by 1.5 gives 1.2, clamped to 1.
        Raylib.SetSoundVolume(voice, source.Mute ? 0f : Math.Clamp(source.Volume * volumeScale, 0f, 1f));
        Raylib.PlaySound(voice);
        _oneShots.Add((clip, voice));
    }

    /// <summary>Once a frame on the main thread: restarts looping sources that ran out, frees finished one-shots and released clips.</summary>
    public void Update()
    {
        if (!_device) return;
        foreach (var (source, voice) in _voices)
        {
            // A Raylib sound ends after one pass, so looping means playing the same alias again on
            // the first update that finds it silent.
            if (source.Loop && source.IsPlaying && !Raylib.IsSoundPlaying(voice)) Raylib.PlaySound(voice);
        }
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(_oneShots[i].Voice)) continue;
            Raylib.UnloadSoundAlias(_oneShots[i].Voice);
            _oneShots.RemoveAt(i);
        }
        while (_released.TryDequeue(out var clip)) Free(clip);
    }

    private static float VolumeOf(AudioSource source) => source.Mute ? 0f : source.Volume;

    private unsafe Sound? Base(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known;
        Sound? result = null;
        if (clip.FrameCount > 0)
        {
            fixed (float* samples = clip.Samples)
            {
                // SampleCount takes frames, not floats: 2000 stereo samples count as 1000. The
                // array stays pinned until Raylib has converted the samples into its own buffer.
                var wave = new Wave
                {
                    SampleCount = (uint)clip.FrameCount,
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = samples,
                };
                var sound = Raylib.LoadSoundFromWave(wave);
                if (Raylib.IsSoundValid(sound)) result = sound;
            }
        }
        if (result is null) Log.Error($"Sound '{clip.Name}' could not be played; it stays silent.");
        _clips[clip] = result;
        // Reached once per table entry, failed clips included, so their null entries are also
        // dropped on release.
        clip.Released += OnReleased;
        return result;
    }

    // Released may come from any thread; the device work waits for the main thread.
    private void OnReleased(Asset asset) => _released.Enqueue((AudioClip)asset);

    private void Free(AudioClip clip)
    {
        clip.Released -= OnReleased;
        _scratch.Clear();
        foreach (var source in _voices.Keys)
        {
            if (ReferenceEquals(source.Clip, clip)) _scratch.Add(source);
        }
        foreach (var source in _scratch) Stopped(source);
        if (_clips.Remove(clip, out var sound) && sound is { } s)
        {
            // Aliases share the base sound's buffer: drop this clip's one-shots before freeing it.
            for (var i = _oneShots.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(_oneShots[i].Clip, clip)) continue;
                Raylib.StopSound(_oneShots[i].Voice);
                Raylib.UnloadSoundAlias(_oneShots[i].Voice);
                _oneShots.RemoveAt(i);
            }
            Raylib.UnloadSound(s);
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values) Raylib.UnloadSoundAlias(voice);
        _voices.Clear();
        foreach (var (_, voice) in _oneShots) Raylib.UnloadSoundAlias(voice);
        _oneShots.Clear();
        foreach (var (clip, sound) in _clips)
        {
            clip.Released -= OnReleased;
            if (sound is { } s) Raylib.UnloadSound(s);
        }
        _clips.Clear();
    }
}
