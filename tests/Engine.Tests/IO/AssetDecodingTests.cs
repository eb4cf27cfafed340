/*
 * Checks that resource files decode to the right audio, image, material and animation objects, and
 * that bad files are refused with a useful message. Each test writes its files through the
 * fixture, calls Start, and then loads by name. A refused file shows up as a null result plus an
 * entry in the fixture's Errors, not as an exception. Several inputs declare far more data than
 * they contain, to show that the refusal rests on the declared size.
 */
using System.Numerics;

namespace Engine.Tests.IO;

public sealed class AssetDecodingTests : IDisposable
{
    private readonly IoFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 192 becomes (192 - 128) / 128 = 0.5; 16-bit
    /// samples are signed and divided by 32768. The positive peak therefore stays just under 1
    /// while the negative one reaches -1. Stereo samples stay interleaved, left and right in turn.
    /// </summary>
    public static TheoryData<int, int, int[], float[]> WavCases => new()
    {
        // channels, bits, raw samples, expected floats
        { 1, 8, [128, 255, 0, 192], [0f, 127 / 128f, -1f, 0.5f] },
        { 2, 8, [128, 0, 255, 64], [0f, -1f, 127 / 128f, -0.5f] },
        { 1, 16, [0, 16384, -32768, 32767], [0f, 0.5f, -1f, 32767 / 32768f] },
        { 2, 16, [-16384, 16384, 0, 8192, 1, -1], [-0.5f, 0.5f, 0f, 0.25f, 1 / 32768f, -1 / 32768f] },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void Wav_decodes_to_samples_and_exact_length(int channels, int bits, int[] raw, float[] expected)
    {
        _f.WriteResource("sfx/tone.wav", IoFixture.Wav(channels, 8000, bits, raw));
        _f.Start();

        var clip = Resources.Load<AudioClip>("sfx/tone")!;

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(expected, clip.Samples);
        // Samples are first divided by channels to get frames: six stereo samples make 3 frames,
        // or 0.000375 s at 8000 Hz.
        Assert.Equal(raw.Length / channels / 8000f, clip.Length, 6);
        Assert.Equal("tone", clip.Name);
    }

    /// <summary>
    /// A bits value of 0 selects a file with the wrong signature; otherwise a valid 16-bit file has
    /// its sample size overwritten.
    /// </summary>
    [Theory]
    [InlineData(24, "24-bit samples")]
    [InlineData(0, "not a RIFF WAVE file")]
    public void Unreadable_wav_is_refused_once_naming_file_and_reason(int bits, string reason)
    {
        var bytes = bits == 0 ? "RIFX...."u8.ToArray() : IoFixture.Wav(1, 8000, 16, [0, 0]);
        // The index depends on the header layout that IoFixture.Wav writes; a change there must be
        // matched here.
        if (bits != 0) bytes[44] = (byte)bits; // bits-per-sample field of the format chunk
        _f.WriteResource("bad.wav", bytes);
        _f.Start();

        Assert.Null(Resources.Load<AudioClip>("bad"));
        // The second load also gives null but adds no error, which the Assert.Single below depends
        // on.
        Assert.Null(Resources.Load<AudioClip>("bad"));

        var error = Assert.Single(_f.Errors);
        Assert.Contains("'bad.wav'", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Ogg_fixture_decodes_to_its_exact_length()
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "IO", "Fixtures", "tone.ogg");
        _f.WriteResource("tone.ogg", File.ReadAllBytes(fixture));
        _f.Start();

        var clip = Resources.Load<AudioClip>("tone")!;

        // 0.25 s of a 440 Hz mono tone at 22050 Hz.
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // 0.25 s at 22050 Hz is 5512.5 frames, which comes out as 5512.
        Assert.Equal(5512, clip.FrameCount);
        // The codec is lossy, so the peak is checked against a range; silence or a badly scaled
        // decode would fall below 0.3.
        Assert.InRange(clip.Samples.Max(), 0.3f, 1f);
    }

    /// <summary>
    /// The first two rows sit on either side of the 32-bit limit. A granule near the 64-bit maximum
    /// is reported as the largest signed value, 9223372036854775807. In the last row 20 000 extra
    /// bytes enlarge the file, and the reason becomes the fixed sample limit instead of the file's
    /// size.
    /// </summary>
    public static TheoryData<ulong, int, int, string> HostileOggLengths => new()
    {
        // final granule, bytes of junk before, bytes of junk after, reason
        { 1UL << 32, 0, 0, "it declares 4294967296 sample frames, more than 3704 bytes of Ogg Vorbis can hold" },
        { (1UL << 32) - 1, 0, 0, "it declares 4294967295 sample frames, more than 3704 bytes of Ogg Vorbis can hold" },
        { 1UL << 32, 100, 0, "it declares 4294967296 sample frames, more than 3804 bytes of Ogg Vorbis can hold" },
        { ulong.MaxValue - 1, 0, 0, "it declares 9223372036854775807 sample frames" },
        { 70_000_000, 0, 20_000, "it declares 70000000 sample frames of 1 channels, more than the limit of 67108864 samples" },
    };

    [Theory]
    [MemberData(nameof(HostileOggLengths))]
    public void Ogg_declaring_more_samples_than_it_can_hold_is_refused_before_decoding(ulong granule, int before, int after, string reason)
    {
        var ogg = IoFixture.OggWithFinalGranule(granule);
        // Junk before or after the stream counts towards the file size in the message: 3704 bytes
        // become 3804 with 100 in front.
        _f.WriteResource("long.ogg", [.. new byte[before], .. ogg, .. new byte[after]]);
        _f.Start();

        Assert.Null(Resources.Load<AudioClip>("long"));

        var error = Assert.Single(_f.Errors);
        Assert.Contains("'long.ogg'", error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The limit is 8192 x 8192 = 67108864 pixels, so 8193x8192 exceeds it by a single column. The
    /// files hold a header without pixels, so the reported dimensions can come from nowhere else.
    /// Sprite and texture loads are both covered.
    /// </summary>
    [Fact]
    public void Png_declaring_more_pixels_than_the_limit_is_refused_before_decoding()
    {
        _f.WriteResource("huge.png", IoFixture.PngHeaderOnly(16000, 16000));
        _f.WriteResource("wide.png", IoFixture.PngHeaderOnly(8193, 8192));
        _f.Start();

        Assert.Null(Resources.Load<Sprite>("huge"));
        Assert.Null(Resources.Load<Texture>("wide"));

        Assert.Equal(
            [
                $"Cannot load 'huge.png' from resources folder '{_f.ResourcesPath}': it declares 16000x16000 pixels, more than the limit of 67108864.",
                $"Cannot load 'wide.png' from resources folder '{_f.ResourcesPath}': it declares 8193x8192 pixels, more than the limit of 67108864.",
            ],
            _f.Errors);
    }

    [Fact]
    public void Png_loads_as_texture_and_as_sprite_with_its_settings()
    {
        // The colour encodes the position, red as x times 60 and green as y times 200, so a
        // swapped axis or flipped row changes the bytes checked below.
        _f.WriteResource("ui/star.png", IoFixture.Png(4, 2, (x, y) => ((byte)(x * 60), (byte)(y * 200), 7, 255)));
        _f.WriteResource("ui/star.sprite.json", """{"pixelsPerUnit": 2, "pivot": [0.25, 1]}""");
        _f.WriteResource("ui/plain.png", IoFixture.Png(2, 2, (_, _) => (1, 2, 3, 4)));
        _f.Start();

        var texture = Resources.Load<Texture>("ui/star")!;
        var sprite = Resources.Load<Sprite>("star.png")!;
        var plain = Resources.Load<Sprite>("plain")!;

        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // Four bytes per pixel and four pixels per row put pixel (3, 1) at (1 * 4 + 3) * 4 = 28.
        Assert.Equal([180, 200, 7, 255], texture.Pixels.AsSpan(28, 4).ToArray()); // x 3, y 1 (top row first)
        Assert.Same(texture, sprite.Texture);
        // 4x2 pixels at 2 pixels per unit give 2x1 units.
        Assert.Equal(new Vector2(2, 1), sprite.Size);
        Assert.Equal(new Vector2(0.25f, 1), sprite.Pivot);
        // Without a settings file next to the image, a sprite gets 100 pixels per unit and a
        // centred pivot.
        Assert.Equal((100f, new Vector2(0.5f, 0.5f)), (plain.PixelsPerUnit, plain.Pivot));
        Assert.IsType<Texture>(Resources.Load("plain"));
    }

    [Fact]
    public void Material_and_animation_documents_load_with_their_sprites()
    {
        _f.WriteResource("glow.material.json", """{"blend": "Additive", "color": [1, 0.5, 0, 0.25]}""");
        _f.WriteResource("walk/1.png", IoFixture.Png(1, 1, (_, _) => (0, 0, 0, 255)));
        _f.WriteResource("walk/2.png", IoFixture.Png(1, 1, (_, _) => (9, 9, 9, 255)));
        _f.WriteResource("walk.anim.json", """{"frames": ["walk/2", "walk/1", "walk/2"], "frameRate": 6, "loop": false}""");
        _f.WriteResource("broken.anim.json", """{"frames": ["walk/3"]}""");
        _f.Start();

        var material = Resources.Load<Material>("glow.material")!;
        var clip = Resources.Load<AnimationClip>("walk.anim")!;

        Assert.Equal((BlendMode.Additive, new Color(1, 0.5f, 0, 0.25f)), (material.Blend, material.Color));
        // Three frames at 6 per second last 0.5 s; the repeated "walk/2" counts again in the
        // length but shares one sprite.
        Assert.Equal(0.5f, clip.Length);
        Assert.False(clip.Loop);
        Assert.Same(clip.Frames[0], clip.Frames[2]);
        // One missing frame makes the whole clip fail, and the error names both the document and
        // the frame it asked for.
        Assert.Null(Resources.Load<AnimationClip>("broken.anim"));
        Assert.Contains(_f.Errors, e => e.Contains("'broken.anim.json'") && e.Contains("'walk/3'"));
    }
}
