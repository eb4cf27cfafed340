namespace Engine;

/// <summary>Decoded sound: interleaved samples in [-1, 1].</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public float[] Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds, exact to the frame.</summary>
    public float Length => (float)((double)FrameCount / Frequency);

    /// <summary>A silent clip of the given length; for tests and placeholders.</summary>
    public static AudioClip Silent(string name, float seconds, int frequency = 8000) =>
        new(name, new float[Math.Max(0, (int)Math.Round(seconds * frequency))], 1, frequency);
}
