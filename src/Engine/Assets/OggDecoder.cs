using NVorbis;

namespace Engine;

/// <summary>Decodes a whole Ogg Vorbis stream into memory.</summary>
internal static class OggDecoder
{
    public static AudioClip Decode(string name, byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var expected = reader.TotalSamples > 0 ? reader.TotalSamples * channels : 0;
            var samples = new List<float>((int)Math.Min(expected, int.MaxValue / 2));
            var buffer = new float[4096 * channels];
            int read;
            // Count what actually decodes: the header's total can be off for streams cut short.
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read));
            }
            return new AudioClip(name, [.. samples], channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"not a readable Ogg Vorbis stream ({e.Message})", e);
        }
    }
}
