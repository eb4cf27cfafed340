namespace Engine;

public sealed partial class Runtime
{
    internal List<Animator> Animators { get; } = [];

    internal List<AudioSource> AudioSources { get; } = [];

    /// <summary>Sound device mirror; null runs silent.</summary>
    public IAudioOutput? AudioOutput { get; set; }

    /// <summary>Labels recorded by the GUI hooks of this frame, for the backend to draw.</summary>
    public List<GuiCommand> GuiCommands { get; } = [];

    private void AdvanceAudio(float dt)
    {
        for (var i = AudioSources.Count - 1; i >= 0; i--)
        {
            if (i < AudioSources.Count) AudioSources[i].Advance(dt);
        }
    }

    private void AdvanceAnimators(float dt)
    {
        for (var i = 0; i < Animators.Count; i++) Animators[i].Advance(dt);
    }
}
