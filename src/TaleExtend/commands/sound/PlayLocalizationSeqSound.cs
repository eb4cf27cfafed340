using System.Collections;
using Flow;

namespace TaleExtend;

/// <summary>Asks the audio manager for the localized sound of the next key of a list that starts over after its last key.</summary>
[CommandInfo("Sound", "PlayLocalizationSeqSound", "", Priority = 0)]
public class PlayLocalizationSeqSound : Command
{
    public bool wait;

    public List<string> clipList = [];

    // Not scene data: the keys start over whenever the command is loaded.
    private int count;

    /// <summary>Runs when the component is loaded: the next entry plays the first key.</summary>
    protected override void OnLoad() => count = 0;

    /// <summary>Runs when the block reaches the command: starts <see cref="Load"/> on this component.</summary>
    public override void OnEnter() => StartRoutine(Load());

    private IEnumerator Load()
    {
        if (!wait) Continue();
        var keys = clipList ?? [];
        if (count >= keys.Count) count = 0;
        if (count < keys.Count)
        {
            var key = keys[count];
            count++;
            // No channel field: the key goes to the effect channel, the sibling command's default.
            if (Singleton<AudioMgr>.Instance is { } mgr) yield return mgr.PlayLocalization(key, AudioSoundType.Effect);
        }
        if (wait) Continue();
    }

    public override string GetSummary() => "";
}
