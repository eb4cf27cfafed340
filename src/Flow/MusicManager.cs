using Engine;

namespace Flow;

/// <summary>
/// Plays the flowcharts' sounds: one-shot clips that overlap whatever plays, and one piece of looping
/// music. <see cref="Instance"/> finds the live one or makes it on an object kept across scene loads.
/// </summary>
public sealed class MusicManager : Behaviour
{
    private AudioSource? _music;
    private AudioSource? _sounds;

    /// <summary>The live music manager, created on first use.</summary>
    public static MusicManager Instance
    {
        get
        {
            var found = SceneObject.FindFirst<MusicManager>();
            if (found is not null && !found.IsDestroyed) return found;
            var obj = new SceneObject("MusicManager");
            Scenes.KeepAcrossLoads(obj);
            return obj.AddComponent<MusicManager>();
        }
    }

    /// <summary>The source that plays the music; made when the component loads.</summary>
    public AudioSource MusicSource => _music ??= SceneObject.AddComponent<AudioSource>();

    /// <summary>The source the one-shot sounds play through.</summary>
    public AudioSource SoundSource => _sounds ??= SceneObject.AddComponent<AudioSource>();

    /// <summary>Runs when loaded: sets up the two sources.</summary>
    protected override void OnLoad()
    {
        _ = MusicSource;
        _ = SoundSource;
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/>, over any sound already playing.</summary>
    public void PlaySound(AudioClip? clip, float volume = 1f)
    {
        if (clip is null) return;
        SoundSource.PlayOneShot(clip, volume);
    }

    /// <summary>Starts <paramref name="clip"/> as the music, looping unless told otherwise; the same clip already playing goes on.</summary>
    public void PlayMusic(AudioClip? clip, bool loop = true)
    {
        var source = MusicSource;
        if (clip is null)
        {
            source.Stop();
            return;
        }
        if (ReferenceEquals(source.Clip, clip) && source.IsPlaying) return;
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
    }

    public void StopMusic() => MusicSource.Stop();

    public void SetMusicVolume(float volume) => MusicSource.Volume = volume;
}
