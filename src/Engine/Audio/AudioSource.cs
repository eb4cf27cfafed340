namespace Engine;

/// <summary>
/// Plays a clip. Keeps its own play clock, advanced by frame time and held while paused; it reports
/// playing from <see cref="Play"/> until the clip's length has passed (for ever when looping), or until
/// it is stopped, its clip is cleared or it is disabled. A backend mirrors it to real sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _playing;
    private bool _paused;

    public bool Loop;

    /// <summary>Start playing when the component goes live.</summary>
    public bool PlayOnLoad;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing) Stop();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            Output?.Changed(this);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            Output?.Changed(this);
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    private static IAudioOutput? Output => Runtime.HasCurrent ? Runtime.Current.AudioOutput : null;

    /// <summary>Plays the clip from the start; without a clip nothing plays.</summary>
    public void Play()
    {
        if (_clip is null || !IsLive) return;
        if (_playing) Output?.Stopped(this);
        _playing = true;
        _paused = false;
        Time = 0;
        Output?.Started(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _paused = false;
        Time = 0;
        Output?.Stopped(this);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        Output?.Paused(this);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        Output?.Resumed(this);
    }

    /// <summary>Plays a clip once over whatever plays, at a volume scale; it does not change this source's state.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsLive) return;
        Output?.OneShot(this, clip, volumeScale);
    }

    internal override void OnLiveChanged(Runtime runtime, bool live)
    {
        if (live)
        {
            runtime.AudioSources.Add(this);
            if (PlayOnLoad) Play();
        }
        else
        {
            Stop();
            runtime.AudioSources.Remove(this);
        }
    }

    internal void Advance(float dt)
    {
        if (!_playing || _paused || _clip is null) return;
        Time += dt;
        var length = _clip.Length;
        if (Time < length) return;
        if (Loop && length > 0)
        {
            Time %= length;
            return;
        }
        Stop();
    }
}
