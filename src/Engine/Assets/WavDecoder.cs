/*
 * Walks the RIFF chunks in file order and turns the first data chunk into an AudioClip of
 * interleaved float samples. The format chunk must come earlier, because its channel count and bit
 * depth tell ToFloats how to read the data. Other chunks are skipped, and nothing after the data
 * chunk is read. Input it refuses raises InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Reads RIFF WAVE files of 8- or 16-bit PCM, mono or stereo.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(string name, byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");

        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            // The clamp also keeps the slice in bounds and the size within int for the casts
            // below.
            if (size > (uint)(span.Length - body)) size = (uint)(span.Length - body); // a truncated last chunk is read as far as it goes
            var chunk = span.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException("format chunk too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                // The extensible layout keeps the real format code in the first two bytes of its
                // sub-format field, at offset 24.
                if (format == FormatExtensible && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (format != FormatPcm) throw new InvalidDataException($"sample format {format} is not PCM");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels (only mono and stereo are read)");
                if (bits is not (8 or 16)) throw new InvalidDataException($"{bits}-bit samples (only 8 and 16 are read)");
                if (rate <= 0) throw new InvalidDataException("sample rate is zero");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero channels means no format chunk was seen, since an accepted one sets 1 or 2.
                if (channels == 0) throw new InvalidDataException("data chunk before the format chunk");
                return new AudioClip(name, ToFloats(chunk, channels, bits), channels, rate);
            }
            // Chunks are padded to even length and the size leaves the pad out: size 5 advances 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(channels == 0 ? "no format chunk" : "no data chunk");
    }

    private static float[] ToFloats(ReadOnlySpan<byte> data, int channels, int bits)
    {
        var frameBytes = channels * bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, 4 per frame,
        // give 2 frames.
        var frames = data.Length / frameBytes;
        var samples = new float[frames * channels];
        if (bits == 8)
        {
            // 8-bit samples are unsigned with silence at 128, so 0 becomes -1 and 255 about 0.992.
            for (var i = 0; i < samples.Length; i++) samples[i] = (data[i] - 128) / 128f;
        }
        else
        {
            // 16-bit samples are signed: -32768 becomes -1, and 32767 stays just under 1.
            for (var i = 0; i < samples.Length; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
        }
        return samples;
    }
}
