using System.Collections;
using Engine;
using Flow;

namespace TaleExtend.QuizGame;

/// <summary>The sample quiz's sound step: one clip on the effect channel of the audio manager.</summary>
[CommandInfo("QuizGame", "PlaySound", "Plays a clip on the effect channel")]
internal sealed class PlaySound : Command
{
    public AudioClip? clip;

    /// <summary>Continue when the clip has ended rather than when it starts.</summary>
    public bool waitUntilFinished = true;

    /// <summary>Runs when the block reaches the command.</summary>
    public override void OnEnter()
    {
        var audio = Singleton<AudioMgr>.Instance;
        if (audio is null || clip is null)
        {
            Continue();
            return;
        }
        if (!waitUntilFinished)
        {
            audio.Play(clip, AudioSoundType.Effect);
            Continue();
            return;
        }
        StartRoutine(PlayAndContinue(audio));
    }

    private IEnumerator PlayAndContinue(AudioMgr audio)
    {
        yield return audio.PlayRoutine(clip, AudioSoundType.Effect);
        Continue();
    }

    public override string GetSummary() => clip is null ? "error: no clip" : clip.Name;
}
