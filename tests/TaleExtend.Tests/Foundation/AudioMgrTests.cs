/*
 * Checks how the audio manager hands out sources to effects, voice and music, how long its
 * routines wait, and how the music fades move the volume. World.Run starts a routine and reports
 * when it is done, while the world is stepped by hand, so durations are counted in frames. The
 * expected counts fit frames of a tenth of a second: a 0.25 second clip ends after 3. Sources are
 * read back from the manager's own object, so their number and order show which ones were created
 * or reused.
 */
using Engine;

namespace TaleExtend.Tests.Foundation;

public sealed class AudioMgrTests : IDisposable
{
    private readonly World _world = new();
    private readonly AudioMgr _mgr;

    /// <summary>
    /// Field initializers run before this body, so the manager is first asked for when the world
    /// already exists.
    /// </summary>
    public AudioMgrTests() => _mgr = Singleton<AudioMgr>.Instance!;

    public void Dispose() => _world.Dispose();

    private static AudioClip Clip(string name, float seconds) => AudioClip.Silent(name, seconds);

    /// <summary>
    /// Queried anew at each use, because playing a sound can add a source; the order lets tests
    /// speak of the first and second source.
    /// </summary>
    private AudioSource[] Sources => _mgr.GetComponents<AudioSource>();

    [Fact]
    public void Effects_started_together_use_two_sources_and_the_next_effect_reuses_the_first()
    {
        var a = Clip("a", 0.25f);
        var b = Clip("b", 0.45f);

        var first = World.Run(_mgr.PlayRoutine(a, AudioSoundType.Effect));
        var second = World.Run(_mgr.PlayRoutine(b, AudioSoundType.Effect));
        Assert.Equal(2, Sources.Length);
        Assert.All(Sources, s => Assert.Equal((false, 1f), (s.Loop, s.Volume)));

        // Both clips start at frame 0: 0.25 seconds ends at frame 3 and 0.45 at frame 5. By then
        // both sources are idle, and the next effect must take the first one instead of adding a
        // third.
        _world.StepUntil(() => first.Done && second.Done);
        Assert.Equal(3, first.DoneFrame);
        Assert.Equal(5, second.DoneFrame);

        var c = Clip("c", 0.25f);
        World.Run(_mgr.PlayRoutine(c, AudioSoundType.Effect));
        Assert.Equal(2, Sources.Length);
        Assert.Same(c, Sources[0].Clip);
        Assert.True(Sources[0].IsPlaying);
    }

    /// <summary>
    /// Voice has a single source, so the first wait goes on watching it after the clip was
    /// replaced. The short clip starts at frame 2 and lasts 3 frames, which ends both waits at
    /// frame 5; left alone, the 1.05 second clip would have run past frame 10.
    /// </summary>
    [Fact]
    public void A_new_voice_cuts_off_the_last_and_both_waits_end_when_the_second_clip_ends()
    {
        var longVoice = World.Run(_mgr.PlayRoutine(Clip("long", 1.05f), AudioSoundType.Voice));
        _world.Step(2);
        var shortVoice = World.Run(_mgr.PlayRoutine(Clip("short", 0.25f), AudioSoundType.Voice));

        _world.StepUntil(() => shortVoice.Done);

        Assert.True(longVoice.Done);
        Assert.Equal(shortVoice.DoneFrame, longVoice.DoneFrame);
        Assert.Equal(5, shortVoice.DoneFrame);
        var voice = Assert.Single(Sources);
        Assert.Equal((false, 0.9f), (voice.Loop, voice.Volume));
    }

    /// <summary>
    /// Music loops, so a routine that waited for its end would not finish; it must be done before
    /// any frame is stepped. Three frames bring the play position to about 0.3, which makes the
    /// jump back to 0 visible.
    /// </summary>
    [Fact]
    public void Music_through_the_play_routine_ends_at_once_and_replaying_the_clip_restarts_it()
    {
        var music = Clip("music", 5f);

        var run = World.Run(_mgr.PlayRoutine(music, AudioSoundType.BGM));

        Assert.True(run.Done);
        var bgm = Assert.Single(Sources);
        Assert.Equal((true, 0.1f, true), (bgm.Loop, bgm.Volume, bgm.IsPlaying));
        _world.Step(3);
        Assert.True(bgm.Time > 0.25f);

        _mgr.PlayBGM(music);
        Assert.Equal(0f, bgm.Time);
        Assert.True(bgm.IsPlaying);
    }

    /// <summary>
    /// C# lets any integer be cast to an enum, so the routine can be handed an undefined channel.
    /// It must finish without even creating a source.
    /// </summary>
    [Fact]
    public void A_channel_outside_the_enumeration_ends_at_once_without_sound()
    {
        var run = World.Run(_mgr.PlayRoutine(Clip("a", 1f), (AudioSoundType)7));

        Assert.True(run.Done);
        Assert.Empty(Sources);
    }

    /// <summary>
    /// Covers a plain, a null and an empty key as well as an undefined channel: the result is the
    /// same one-frame wait.
    /// </summary>
    [Theory]
    [InlineData("hello", AudioSoundType.Effect)]
    [InlineData(null, AudioSoundType.BGM)]
    [InlineData("", (AudioSoundType)9)]
    public void The_localized_play_ends_one_frame_after_it_starts_and_plays_nothing(string? key, AudioSoundType type)
    {
        var run = World.Run(_mgr.PlayLocalization(key, type));
        Assert.False(run.Done);

        _world.Step();

        Assert.True(run.Done);
        Assert.Empty(Sources);
    }

    /// <summary>The volumes a fade sets: the first at the call, one more each frame, until it stops changing.</summary>
    private List<float> Fade(bool fadeIn, int frames = 40)
    {
        var bgm = Sources.Single();
        var seen = new List<float>();
        var last = bgm.Volume;
        if (fadeIn) _mgr.FadeInBgm();
        else _mgr.FadeOutBgm();
        // The first pass looks before stepping, which catches the change a fade makes during the
        // call itself. The default of 40 frames leaves room for the longest fade here, 25 steps. A
        // source must already exist, or Single above throws.
        for (var i = 0; i <= frames; i++)
        {
            if (bgm.Volume != last) seen.Add(bgm.Volume);
            last = bgm.Volume;
            _world.Step();
        }
        return seen;
    }

    [Fact]
    public void The_fade_out_from_full_music_volume_takes_four_steps_to_0_028()
    {
        _mgr.PlayBGM(Clip("music", 30f));

        var steps = Fade(fadeIn: false);

        // Repeats the fade in float arithmetic, so the exact comparison includes the rounding. The
        // limit is tested before each step, so the last step overshoots: 0.046 is still above 0.04
        // and goes down to 0.028.
        float v = 0.1f;
        var expected = new List<float>();
        while (v > 0.04f)
        {
            v -= 0.018f;
            expected.Add(v);
        }
        Assert.Equal(expected, steps);
        Assert.Equal([0.082f, 0.064f, 0.046f, 0.028f], steps.Select(s => MathF.Round(s, 6)));
    }

    [Fact]
    public void The_fade_in_after_a_fade_out_takes_25_steps_and_ends_just_above_0_1()
    {
        _mgr.PlayBGM(Clip("music", 30f));
        Fade(fadeIn: false);
        var from = Sources.Single().Volume;

        var steps = Fade(fadeIn: true);

        // From 0.028, 24 steps of 0.003 come to about 0.1, but the float sum is still just under
        // it, so a 25th step follows and ends near 0.103.
        var v = from;
        var expected = new List<float>();
        while (v < 0.1f)
        {
            v += 0.003f;
            expected.Add(v);
        }
        Assert.Equal(expected, steps);
        Assert.Equal(25, steps.Count);
        Assert.Equal(0.103f, steps[^1], 0.0001f);
    }

    /// <summary>
    /// The first row of each direction starts exactly on the level, which shows that equality
    /// already counts as reached. The volume is left as it was and not pulled back to the level.
    /// </summary>
    [Theory]
    [InlineData(false, 0.04f)]
    [InlineData(false, 0.01f)]
    [InlineData(true, 0.1f)]
    [InlineData(true, 0.5f)]
    public void A_fade_that_starts_past_its_level_makes_no_step(bool fadeIn, float volume)
    {
        _mgr.PlayBGM(Clip("music", 30f));
        Sources.Single().Volume = volume;

        Assert.Empty(Fade(fadeIn));
        Assert.Equal(volume, Sources.Single().Volume);
    }

    /// <summary>
    /// Volume runs 0.082, 0.064 down, 0.067, 0.070 up, then 0.052, 0.034 down. The change at the
    /// call and the single change in the next frame show that the opposite fade no longer adds its
    /// own step.
    /// </summary>
    [Fact]
    public void Each_fade_stops_the_other_where_it_stands()
    {
        _mgr.PlayBGM(Clip("music", 30f));
        var bgm = Sources.Single();

        _mgr.FadeOutBgm();
        _world.Step();
        var afterOut = bgm.Volume;
        _mgr.FadeInBgm();
        Assert.Equal(afterOut + 0.003f, bgm.Volume);
        _world.Step();
        // Added in two steps from left to right, as the fade does it; adding 0.006 at once could
        // round differently.
        Assert.Equal(afterOut + 0.003f + 0.003f, bgm.Volume);

        var beforeOut = bgm.Volume;
        _mgr.FadeOutBgm();
        Assert.Equal(beforeOut - 0.018f, bgm.Volume);
        _world.Step();
        Assert.Equal(beforeOut - 0.018f - 0.018f, bgm.Volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Starting_a_fade_stops_every_fade_still_running(bool twoFadeOutsFirst)
    {
        _mgr.PlayBGM(Clip("music", 30f));
        var bgm = Sources.Single();
        if (twoFadeOutsFirst)
        {
            // Down, then back up twice over, then down for speech: the music must stay down.
            _mgr.FadeOutBgm();
            _world.Step(5);
        }
        _mgr.FadeInBgm();
        _world.Step();
        _mgr.FadeInBgm();
        _world.Step();
        _mgr.FadeOutBgm();
        // A fade-in left running would need about 25 frames to climb from 0.028 past 0.1, so 40
        // frames give it time to show. The ten frames further down confirm that the volume has
        // come to rest.
        _world.Step(40);

        Assert.True(bgm.Volume <= 0.04f, $"volume {bgm.Volume}");
        var settled = bgm.Volume;
        _world.Step(10);
        Assert.Equal(settled, bgm.Volume);
    }

    /// <summary>
    /// The key doubles as the text the error must contain, so it has to match the method name that
    /// the manager logs.
    /// </summary>
    public static TheoryData<string, Action<AudioMgr>> CallsOnAnInactiveManager => new()
    {
        { "Play", m => m.Play(AudioClip.Silent("a", 0.25f), AudioSoundType.Effect) },
        { "FadeInBgm", m => m.FadeInBgm() },
        { "FadeOutBgm", m => m.FadeOutBgm() },
    };

    [Theory]
    [MemberData(nameof(CallsOnAnInactiveManager))]
    public void An_inactive_manager_logs_one_error_naming_its_object_and_plays_nothing(string call, Action<AudioMgr> run)
    {
        _mgr.PlayBGM(Clip("music", 30f));
        var bgm = Sources.Single();
        var volume = bgm.Volume;
        _mgr.SceneObject.SetActive(false);
        // The lookup must still return the inactive manager; a second one would take the calls and
        // hide the error.
        Assert.Same(_mgr, Singleton<AudioMgr>.Instance);
        using var log = new LogCapture();

        run(_mgr);
        _world.Step(3);

        var error = Assert.Single(log.Errors);
        Assert.Contains("\"AudioMgr\"", error);
        Assert.Contains(call, error);
        Assert.Single(Sources);
        Assert.Equal(volume, bgm.Volume);
    }

    /// <summary>
    /// A fade leaves a missing music source missing, whereas stopping creates it, already set to
    /// loop at volume 0.1 but silent.
    /// </summary>
    [Fact]
    public void Fades_without_music_make_no_source_and_stopping_the_music_makes_one()
    {
        _mgr.FadeInBgm();
        _mgr.FadeOutBgm();
        _world.Step();
        Assert.Empty(Sources);

        _mgr.StopBGM();

        var bgm = Assert.Single(Sources);
        Assert.Equal((true, 0.1f, false), (bgm.Loop, bgm.Volume, bgm.IsPlaying));
    }

    /// <summary>
    /// Two sources hold the same clip. Stopping clears the clip of the first as well as its
    /// playback, and its wait notices this one frame later. A clip that no source holds is ignored.
    /// </summary>
    [Fact]
    public void Stopping_an_effect_stops_only_the_first_source_holding_the_clip()
    {
        var a = Clip("a", 2f);
        var first = World.Run(_mgr.PlayEffectRoutine(a, false));
        var second = World.Run(_mgr.PlayEffectRoutine(a, false));
        _world.Step();

        _mgr.StopEffect(a);
        var sources = Sources;
        Assert.Equal((false, null), (sources[0].IsPlaying, sources[0].Clip));
        Assert.Equal((true, a), (sources[1].IsPlaying, sources[1].Clip));

        _world.Step();
        Assert.True(first.Done);
        Assert.False(second.Done);

        _mgr.StopEffect(Clip("other", 1f));
        Assert.True(sources[1].IsPlaying);
    }

    [Fact]
    public void A_looping_effect_keeps_its_source_until_stopped()
    {
        var loop = Clip("loop", 0.25f);
        var run = World.Run(_mgr.PlayEffectRoutine(loop, true));

        // Ten frames are well beyond the clip's 0.25 seconds, so the wait is held open by the
        // loop. The source still counts as busy, which is why the next effect gets a second one.
        _world.Step(10);
        Assert.False(run.Done);
        World.Run(_mgr.PlayRoutine(Clip("b", 0.25f), AudioSoundType.Effect));
        Assert.Equal(2, Sources.Length);

        _mgr.StopEffect(loop);
        _world.Step();
        Assert.True(run.Done);
    }

    /// <summary>
    /// Expected frames until the wait ends. Without a clip it gives up at once; a source that does
    /// not start is given 10 frames, one second; one started after 5 frames adds the 3 frames of
    /// its clip; a destroyed one is noticed in the next frame.
    /// </summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        { "no clip", 0 },
        { "never starts", 10 },
        { "starts within the second", 5 + 3 },
        { "destroyed before it starts", 1 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Waiting_for_a_source_ends_when_it_cannot_start(string situation, int frames)
    {
        var holder = new SceneObject("Holder");
        var source = holder.AddComponent<AudioSource>();
        if (situation != "no clip") source.Clip = Clip("a", 0.25f);
        // A disabled source stands for one that will not start, though it has a clip.
        source.Enabled = situation != "never starts";

        var run = World.Run(_mgr.WaitEnd(source));
        var taken = 0;
        if (situation == "starts within the second")
        {
            _world.Step(5);
            taken = 5;
            source.Play();
        }
        if (situation == "destroyed before it starts") SceneObject.Destroy(holder);

        // StepUntil returns the frames it stepped, 0 if the wait is already over, so the total
        // includes the 5 frames stepped by hand.
        taken += _world.StepUntil(() => run.Done);
        Assert.Equal(frames, taken);
    }
}
