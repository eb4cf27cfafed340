namespace ContentGen;

/// <summary>The games' sounds (a bright rising chime for a right answer, a low falling buzz for a wrong one, a hop and a pop) and the menu music.</summary>
internal static class Tones
{
    public const int SampleRate = 22050;

    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        // C5 E5 G5 C6, each note ringing on under the next.
        yield return ("success", Notes([(523.25f, 0.00f), (659.25f, 0.12f), (783.99f, 0.24f), (1046.5f, 0.36f)], 0.9f, bright: true));
        // Two falling notes with odd harmonics, so it reads as "no" and not as a tune.
        yield return ("fail", Notes([(311.13f, 0.00f), (233.08f, 0.18f)], 0.6f, bright: false));
        // Short soft blip for each tap.
        yield return ("tap", Notes([(880f, 0f)], 0.08f, bright: true));
        // A quick upward sweep for the frog's hop.
        yield return ("hop", Sweep(300f, 900f, 0.22f));
        // A short downward sweep for a popped bubble.
        yield return ("pop", Sweep(1400f, 500f, 0.09f));
    }

    /// <summary>The menu music: a soft eight-bar tune on the pentatonic scale that loops without a seam.</summary>
    public static float[] Music()
    {
        float[] scale = [261.63f, 293.66f, 329.63f, 392.00f, 440.00f, 523.25f];
        int[] tune = [0, 2, 4, 2, 3, 4, 5, 4, 3, 2, 1, 2, 0, 2, 3, 1];
        int[] bass = [0, 0, 3, 3, 1, 1, 0, 0];
        const float beat = 0.5f;
        var notes = new List<(float, float)>();
        for (var i = 0; i < tune.Length; i++) notes.Add((scale[tune[i]], i * beat));
        var samples = Notes([.. notes], tune.Length * beat, bright: true, volume: 0.16f);
        var low = Notes([.. bass.Select((n, i) => (scale[n] / 2, i * beat * 2))], tune.Length * beat, bright: false, volume: 0.1f);
        for (var i = 0; i < samples.Length; i++) samples[i] += low[i];
        return samples;
    }

    private static float[] Sweep(float fromHz, float toHz, float length)
    {
        var samples = new float[(int)(length * SampleRate)];
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)samples.Length;
            phase += 2 * MathF.PI * (fromHz + (toHz - fromHz) * t) / SampleRate;
            samples[i] = 0.3f * MathF.Sin(phase) * MathF.Min(1f, i / (0.005f * SampleRate)) * (1 - t);
        }
        return samples;
    }

    private static float[] Notes((float Hz, float Start)[] notes, float length, bool bright, float volume = 0.35f)
    {
        var samples = new float[(int)(length * SampleRate)];
        foreach (var (hz, start) in notes)
        {
            var first = (int)(start * SampleRate);
            for (var i = first; i < samples.Length; i++)
            {
                var t = (i - first) / (float)SampleRate;
                var attack = Math.Min(1f, t / 0.01f);
                var envelope = attack * MathF.Exp(-t * (bright ? 6f : 5f));
                var phase = 2 * MathF.PI * hz * t;
                var wave = bright
                    ? MathF.Sin(phase) + 0.3f * MathF.Sin(2 * phase)
                    : MathF.Sin(phase) + 0.4f * MathF.Sin(3 * phase) + 0.2f * MathF.Sin(5 * phase);
                samples[i] += volume * envelope * wave;
            }
        }
        // Fade the last 20 ms so the clip ends without a click.
        var fade = SampleRate / 50;
        for (var i = 0; i < fade && i < samples.Length; i++) samples[samples.Length - 1 - i] *= i / (float)fade;
        return samples;
    }
}
