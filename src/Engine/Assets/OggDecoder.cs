using System.Buffers.Binary;
using NVorbis;

namespace Engine;

/// <summary>Decodes a whole Ogg Vorbis stream into memory.</summary>
internal static class OggDecoder
{
    /// <summary>Most samples (all channels) one sound may decode to: 64 Mi, 256 MiB of floats, like the largest archive entry.</summary>
    public const long MaxSamples = 64L * 1024 * 1024;

    /// <summary>A Vorbis packet needs at least one byte and yields at most 4096 frames (half the largest block).</summary>
    private const long MaxFramesPerByte = 4096;

    public static AudioClip Decode(string name, byte[] bytes)
    {
        // NOTE: the decoder trusts the pages' granule positions; some values (2^32 at the end) make one
        // read call spin forever, so the stream's declared length is checked before anything is read.
        var declared = LastGranule(bytes);
        if (declared > bytes.Length * MaxFramesPerByte)
            throw new InvalidDataException($"it declares {declared} sample frames, more than {bytes.Length} bytes of Ogg Vorbis can hold");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            if (declared * channels > MaxSamples)
                throw new InvalidDataException($"it declares {declared} sample frames of {channels} channels, more than the limit of {MaxSamples} samples");
            var samples = new List<float>((int)Math.Min(declared * channels, 1 << 20));
            var buffer = new float[4096 * channels];
            int read;
            // Count what actually decodes: the header's total can be off for streams cut short.
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + (long)read > MaxSamples)
                    throw new InvalidDataException($"it decodes to more than the limit of {MaxSamples} samples");
                samples.AddRange(buffer.AsSpan(0, read));
            }
            return new AudioClip(name, [.. samples], channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"not a readable Ogg Vorbis stream ({e.Message})", e);
        }
    }

    /// <summary>
    /// The largest granule position (sample frames up to that page) of the stream's pages; a position past
    /// the signed range counts as past every limit. Bytes between pages are skipped to the next page, as
    /// the decoder itself resynchronises.
    /// </summary>
    private static long LastGranule(ReadOnlySpan<byte> bytes)
    {
        const int header = 27;
        long last = 0;
        var pos = 0;
        while (pos + header <= bytes.Length)
        {
            if (!bytes.Slice(pos, 4).SequenceEqual("OggS"u8) || pos + header + bytes[pos + 26] > bytes.Length)
            {
                var next = bytes[(pos + 1)..].IndexOf("OggS"u8);
                if (next < 0) break;
                pos += 1 + next;
                continue;
            }
            var granule = BinaryPrimitives.ReadUInt64LittleEndian(bytes.Slice(pos + 6, 8));
            // All ones: no packet ends on this page.
            if (granule != ulong.MaxValue) last = Math.Max(last, granule > long.MaxValue ? long.MaxValue : (long)granule);
            int segments = bytes[pos + 26];
            var body = 0;
            foreach (var lace in bytes.Slice(pos + header, segments)) body += lace;
            pos += header + segments + body;
        }
        return last;
    }
}
