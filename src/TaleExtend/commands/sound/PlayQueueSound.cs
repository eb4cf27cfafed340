using Engine;
using Flow;

namespace Tale;

/// <summary>Plays the next clip of a fixed queue as a one-shot sound; once the queue is used up it only continues.</summary>
[CommandInfo("Audio", "Play Queue Sound", "Plays a once-off sound effect from a list of available sound effects. Multiple sound effects can be played at the same time.", Priority = 0)]
[ComponentMenu("")]
public class PlayQueueSound : Command
{
    [Stored]
    [Tooltip("Sound effect clip to play")]
    protected AudioClip?[]? soundClip;

    [Stored]
    [Tooltip("Volume level of the sound effect")]
    protected float volume = 1f;

    [Stored]
    [Tooltip("Wait until the sound has finished playing before continuing execution.")]
    protected bool waitUntilFinished;

    private int rand;

    /// <summary>Runs when the component is loaded: the next entry plays the first clip.</summary>
    protected override void OnLoad() => rand = 0;

    /// <summary>Runs when the block reaches the command: plays the next clip and continues at once or after its length.</summary>
    public override void OnEnter()
    {
        if (soundClip is null || rand >= soundClip.Length)
        {
            Continue();
            return;
        }
        var clip = soundClip[rand];
        rand++;
        // An empty slot, or a released clip, takes its turn without sound.
        if (clip.IsMissing())
        {
            Continue();
            return;
        }
        MusicManager.Instance.PlaySound(clip, volume);
        if (waitUntilFinished) Invoke(nameof(DoWait), clip.Length);
        else Continue();
    }

    /// <summary>Runs a clip's length after its entry when waiting: continues the block.</summary>
    protected virtual void DoWait() => Continue();

    public override string GetSummary()
    {
        if (soundClip is null) return "Error: No sound clip selected";
        var names = "";
        foreach (var clip in soundClip)
        {
            if (!clip.IsMissing()) names += clip.Name + " ,";
        }
        return "queue sounds [" + names.TrimEnd(' ', ',') + "]";
    }

    public override Color GetButtonColor() => new(242 / 255f, 209 / 255f, 176 / 255f, 1f);
}
