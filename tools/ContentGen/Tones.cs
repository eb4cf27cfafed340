namespace ContentGen;

/// <summary>The game's sounds: a bright rising chime for a right answer, a low falling buzz for a wrong one.</summary>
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
    }

    private static float[] Notes((float Hz, float Start)[] notes, float length, bool bright)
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
                samples[i] += 0.35f * envelope * wave;
            }
        }
        // Fade the last 20 ms so the clip ends without a click.
        var fade = SampleRate / 50;
        for (var i = 0; i < fade && i < samples.Length; i++) samples[samples.Length - 1 - i] *= i / (float)fade;
        return samples;
    }
}
