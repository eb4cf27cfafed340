namespace Engine;

/// <summary>Mirrors audio sources to a sound device. Without one the engine behaves the same, silently.</summary>
public interface IAudioOutput
{
    void Started(AudioSource source);

    void Stopped(AudioSource source);

    void Paused(AudioSource source);

    void Resumed(AudioSource source);

    /// <summary>Volume or mute changed.</summary>
    void Changed(AudioSource source);

    void OneShot(AudioSource source, AudioClip clip, float volumeScale);
}
