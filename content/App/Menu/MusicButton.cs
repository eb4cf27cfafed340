using Engine;

/// <summary>Switches the music and sounds off and on through the pooled sound manager.</summary>
public sealed class MusicButton : Behaviour
{
    /// <summary>Press and release on the button.</summary>
    protected override void OnPointerTap()
    {
        SampleSound.SetMuted(!SampleSound.Muted);
        SampleSound.Button();
    }
}
