using System.Collections;
using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Plays one clip on a channel of the audio manager; continues when it has started, or when it has ended.</summary>
[CommandInfo("Sound", "SimpleSound", "", Priority = 0)]
public class SoundCommand : Command
{
    public AudioSoundType audioSoundType = AudioSoundType.Effect;

    public AudioClip? clip;

    public bool wait;

    /// <summary>Runs when the block reaches the command: starts <see cref="Play"/> on this component.</summary>
    public override void OnEnter() => StartRoutine(Play());

    private IEnumerator Play()
    {
        var mgr = Singleton<AudioMgr>.Instance;
        // A released clip is no clip.
        var playing = clip.IsMissing() ? null : clip;
        if (wait)
        {
            if (mgr is not null) yield return mgr.PlayRoutine(playing, audioSoundType);
        }
        else
        {
            // On the manager's component, so the sound plays on if this object goes away.
            mgr?.Play(playing, audioSoundType);
        }
        Continue();
    }

    public override string GetSummary() =>
        clip.IsMissing() ? "error: clip not set" : "play " + clip.Name + " " + audioSoundType;
}
