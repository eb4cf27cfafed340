/// <summary>The audio manager's channels. The numbers are stored in scene data.</summary>
public enum AudioSoundType
{
    Effect = 0,
    Voice = 1,
    BGM = 2,
}
