using System.Collections;
using Flow;

namespace TaleExtend;

/// <summary>Asks the audio manager for the localized sound of a key; continues before it, or after it ends.</summary>
[CommandInfo("Sound", "LocalizationSound", "", Priority = 0)]
public class LocalizationSoundCmd : Command
{
    public AudioSoundType audioSoundType = AudioSoundType.Effect;

    public string key = string.Empty;

    public bool wait;

    /// <summary>Runs when the block reaches the command: starts <see cref="Load"/> on this component.</summary>
    public override void OnEnter() => StartRoutine(Load());

    private IEnumerator Load()
    {
        if (!wait) Continue();
        if (Singleton<AudioMgr>.Instance is { } mgr) yield return mgr.PlayLocalization(key, audioSoundType);
        if (wait) Continue();
    }
}
