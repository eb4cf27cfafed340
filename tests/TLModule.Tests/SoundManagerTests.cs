/*
 * Drives the sound manager frame by frame and inspects the audio sources attached to its object.
 * Music has one looping source, which a fade replaces and a stop destroys, while effects borrow
 * sources from a pool of idle ones and give them back when they end. Because sources are given
 * back as frames pass, tests step the runtime before they check the pool. Clips played by path are
 * remembered, so the content language matters only when a path is first looked up.
 */
using Engine;
using Tavolen.Util;

namespace TLModule.Tests;

public sealed class SoundManagerTests
{
    // Exact in binary, so play clocks reach clip ends on known frames.
    private const float Dt = 0.125f;

    /// <summary>
    /// An empty component that starts routines, so a test can stop them or destroy their owner
    /// independently of the manager.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    /// <summary>
    /// Lists music, playing and idle sources together. After music has been stopped the list may
    /// still contain its destroyed source, so such tests filter with IsMissing.
    /// </summary>
    private static AudioSource[] Sources(TLSoundManager manager) => manager.GetComponents<AudioSource>();

    /// <summary>
    /// Resources are added before the manager exists, because it loads its button clip on its first
    /// frame, which is stepped here. The caller has to dispose the returned runtime.
    /// </summary>
    private static (TestRuntime Rt, TLSoundManager Manager) Start(Action<TestRuntime>? fill = null)
    {
        var rt = new TestRuntime(SystemLanguage.Korean);
        fill?.Invoke(rt);
        var manager = TLSoundManager.Instance;
        rt.Step(1, Dt);
        return (rt, manager);
    }

    /// <summary>"Sounds/{name}" only in Korean, content language Korean.</summary>
    private static (TestRuntime Rt, TLSoundManager Manager) StartInKorean(string name, float seconds)
    {
        var started = Start(r => r.AddWav("Sounds/res-ko/" + name, seconds));
        // Setting this after the manager has started is early enough, since a path is resolved
        // only when it is played.
        TLLanguageManager.ContentsLanguage = LanguageId.Korean;
        return started;
    }

    /// <summary>"Sounds/hello" in Korean (0.25 s) and English (0.5 s), content language Korean.</summary>
    private static (TestRuntime Rt, TLSoundManager Manager) StartWithHello()
    {
        var started = Start(r =>
        {
            r.AddWav("Sounds/res-ko/hello", 0.25f);
            r.AddWav("Sounds/res-en/hello", 0.5f);
        });
        TLLanguageManager.ContentsLanguage = LanguageId.Korean;
        return started;
    }

    [Fact]
    public void The_manager_has_its_own_object_kept_across_scene_loads_and_loads_the_button_clip_on_its_first_frame()
    {
        using var rt = new TestRuntime(SystemLanguage.Korean);
        rt.AddWav("Sounds/button", 0.25f);
        rt.AddWav("Sounds/res-ko/button", 0.5f);

        var manager = TLSoundManager.Instance;
        Assert.Same(manager, TLSoundManager.Instance);
        Assert.Equal("TLSoundManager", manager.SceneObject.Name);
        // Creating the manager does not load the clip; that waits for the first frame.
        Assert.Null(manager.buttonClip);

        rt.Step(1, Dt);
        // The plain built-in clip, not a language copy.
        Assert.Equal(0.25f, manager.buttonClip!.Length);

        // An empty scene is enough: loading it would remove the manager's object if that were not
        // kept across scenes.
        Scenes.Register("Next", _ => { });
        Scenes.Load("Next");
        rt.Step(2, Dt);
        Assert.False(manager.IsMissing());
        Assert.Same(manager, TLSoundManager.Instance);

        // After its object is destroyed, Instance has to build a new manager instead of returning
        // the dead one.
        SceneObject.Destroy(manager.SceneObject);
        var again = TLSoundManager.Instance;
        Assert.NotSame(manager, again);
        Assert.False(again.IsMissing());
    }

    [Fact]
    public void Effects_reuse_idle_sources_in_the_order_they_were_given_back()
    {
        var (rt, manager) = Start();
        using var _ = rt;

        // At 0.125 s a frame, "short" ends after one frame and "long" after three, so the sources
        // go back in the reverse of the order in which they were created.
        manager.PlaySound(AudioClip.Silent("long", 3 * Dt));
        manager.PlaySound(AudioClip.Silent("short", Dt));
        var sources = Sources(manager);
        Assert.Equal(2, sources.Length);
        var (first, second) = (sources[0], sources[1]);
        Assert.All(sources, s => Assert.True(s.IsPlaying && s.Enabled));

        rt.Step(1, Dt);
        Assert.False(second.Enabled);
        Assert.True(first.IsPlaying);
        rt.Step(2, Dt);
        Assert.All(sources, s => Assert.False(s.Enabled));
        // The clip is cleared too, so an idle source does not hold on to the last effect.
        Assert.All(sources, s => Assert.Null(s.Clip));

        // The short effect's source went back first, so it is taken first.
        manager.PlaySound(AudioClip.Silent("c", 1f), 0.5f);
        Assert.Equal("c", second.Clip?.Name);
        Assert.Equal(0.5f, second.Volume);
        manager.PlaySound(AudioClip.Silent("d", 1f));
        Assert.Equal("d", first.Clip?.Name);
        manager.PlaySound(AudioClip.Silent("e", 1f));
        // Both idle sources were taken by "c" and "d", so "e" finds the pool empty and a third
        // source is added.
        Assert.Equal(3, Sources(manager).Length);
    }

    [Fact]
    public void An_effect_without_a_clip_goes_back_to_the_pool_at_once_and_a_failed_load_is_remembered()
    {
        var (rt, manager) = Start();
        using var _ = rt;
        using var log = new LogCapture();

        manager.PlaySound((AudioClip?)null);
        // A source is taken even for a null clip, but it is back in the pool before the call
        // returns, without a frame having passed.
        var source = Assert.Single(Sources(manager));
        Assert.False(source.Enabled);

        manager.PlaySound("Sounds/none");
        manager.PlaySound("Sounds/none");
        rt.Step(1, Dt);
        Assert.Single(Sources(manager));
        Assert.False(source.IsPlaying);
        // Two plays give only one line: the second finds the remembered empty result and does not
        // search the resources again.
        Assert.Equal(["Sounds/none 이(가) 존재하지 않습니다."], log.Infos);
    }

    [Fact]
    public void Stopping_all_effects_spares_the_btn_clip_and_returns_the_stopped_sources()
    {
        var (rt, manager) = Start();
        using var _ = rt;
        // Music is started as well, because StopAllSound has to end it along with the effects.
        manager.PlayBGM(AudioClip.Silent("theme", 10f));
        manager.PlaySound(AudioClip.Silent("btn", 1f));
        manager.PlaySound(AudioClip.Silent("boom", 1f));
        var btn = Sources(manager).Single(s => s.Clip?.Name == "btn");
        var boom = Sources(manager).Single(s => s.Clip?.Name == "boom");

        manager.StopAllSound();
        Assert.Equal(string.Empty, manager.GetNameBGM());
        Assert.False(boom.IsPlaying);
        // The effect is spared because of its clip name "btn", not because of how or when it was
        // started.
        Assert.True(btn.IsPlaying);

        rt.Step(1, Dt);
        // Stopping only silences the source; it returns to the pool on the next frame, so a new
        // effect played before this step would not get it.
        Assert.False(boom.Enabled);
        Assert.True(btn.IsPlaying);

        // The stopped source is idle again, off the tracked list: a "btn" effect on it now survives a stop.
        manager.PlaySound(AudioClip.Silent("btn", 1f));
        Assert.Equal("btn", boom.Clip?.Name);
        manager.StopAllEffectSound();
        Assert.True(boom.IsPlaying);
    }

    [Fact]
    public void PlayBGM_compares_clip_names_and_switches_the_same_source_to_another_name()
    {
        var (rt, manager) = Start();
        using var _ = rt;
        var theme = AudioClip.Silent("theme", 10f);
        manager.PlayBGM(theme);
        var music = Assert.Single(Sources(manager));
        Assert.True(music.Loop && music.IsPlaying);
        // Two frames put the play clock at 0.25 s, a value that a restart would reset to zero.
        rt.Step(2, Dt);
        manager.PauseBGM();

        // Another clip object of the same name neither restarts nor resumes the music.
        manager.PlayBGM(AudioClip.Silent("theme", 5f));
        Assert.Same(theme, music.Clip);
        Assert.True(music.IsPaused);
        Assert.Equal(2 * Dt, music.Time);

        manager.ResumeBGM();
        rt.Step(1, Dt);
        manager.PlayBGM(AudioClip.Silent("other", 5f));
        // A different name swaps the clip on the existing source. Its clock had reached 0.375 s
        // after the resume and one more frame, so the zero below shows a fresh start.
        Assert.Same(music, Assert.Single(Sources(manager)));
        Assert.Equal("other", manager.GetNameBGM());
        Assert.Equal(0f, music.Time);
        Assert.True(music.IsPlaying);

        // A null clip is ignored: the current music goes on and keeps its name.
        manager.PlayBGM((AudioClip?)null);
        Assert.Equal("other", manager.GetNameBGM());

        manager.StopBGM();
        // Stopping destroys the music source instead of putting it in the effect pool, so the next
        // PlayBGM has to add a new one.
        Assert.True(music.IsMissing());
        manager.PlayBGM(theme);
        var fresh = Sources(manager).Single(s => !s.IsMissing());
        Assert.NotSame(music, fresh);
        Assert.True(fresh.Loop && fresh.IsPlaying);
    }

    [Fact]
    public void Muting_all_sound_reaches_the_music_and_idle_sources_but_not_effects_playing_now()
    {
        var (rt, manager) = Start();
        using var _ = rt;
        // One frame ends "short" and leaves "long" playing, which gives one source of each kind:
        // music, idle effect and busy effect.
        manager.PlayBGM(AudioClip.Silent("theme", 10f));
        manager.PlaySound(AudioClip.Silent("short", Dt));
        manager.PlaySound(AudioClip.Silent("long", 10f));
        rt.Step(1, Dt);
        var music = Sources(manager).Single(s => s.Loop);
        var idle = Sources(manager).Single(s => !s.Loop && !s.Enabled);
        var busy = Sources(manager).Single(s => s.IsPlaying && !s.Loop);

        // Mute is set on the music source and on the pooled sources. A playing effect is in
        // neither group and stays audible.
        manager.MuteAllSound(true);
        Assert.True(music.Mute);
        Assert.True(idle.Mute);
        Assert.False(busy.Mute);

        // A muted idle source stays muted when used again; a source made later is not muted.
        manager.PlaySound(AudioClip.Silent("again", 1f));
        Assert.True(idle.IsPlaying && idle.Mute);
        manager.PlaySound(AudioClip.Silent("new", 1f));
        var made = Sources(manager).Single(s => s.Clip?.Name == "new");
        Assert.False(made.Mute);
    }

    [Fact]
    public void MuteBGM_sets_the_music_flag_and_GetNameBGM_names_a_missing_clip()
    {
        var (rt, manager) = Start();
        using var _ = rt;
        using var log = new LogCapture();

        manager.PlayBGM(AudioClip.Silent("theme", 10f));
        manager.MuteBGM(true);
        Assert.True(Assert.Single(Sources(manager)).Mute);

        // A fade to a path without a clip leaves a music source without one.
        manager.PlayFadeIO("Sounds/none", true);
        // Drops the line about the missing path. No frame passes before GetNameBGM is called, so
        // the new source counts as the music from the moment the fade is requested.
        log.Lines.Clear();
        Assert.Equal(string.Empty, manager.GetNameBGM());

        Assert.Equal([("GetNameBGM: the music source has no clip.", LogType.Info)], log.Lines);
    }

    [Fact]
    public void MuteBGM_without_music_logs_Mute_False_and_GetNameBGM_logs_that_there_is_no_music()
    {
        var (rt, manager) = Start();
        using var _ = rt;
        using var log = new LogCapture();

        manager.MuteBGM(false);
        Assert.Equal(string.Empty, manager.GetNameBGM());

        Assert.Equal(
            [("Mute : False", LogType.Info), ("GetNameBGM: there is no music source.", LogType.Info)],
            log.Lines);
        // Asking for the name or muting without music must not create a source.
        Assert.Empty(Sources(manager));
    }

    /// <summary>
    /// Frame length, then the new music's volume on each frame until the old source is gone. The
    /// volume is the time since the start of the fade: with 0.3 s frames it goes 0, 0.3, 0.6, 0.9,
    /// and the next sum, 1.2, is past the end, so 0.9 is the last value.
    /// </summary>
    public static TheoryData<float, float[]> FadeSteps => new()
    {
        { 0.25f, [0f, 0.25f, 0.5f, 0.75f, 1f] },
        { 0.3f, [0f, 0.3f, 0.6f, 0.9f] },
        { 0.5f, [0f, 0.5f, 1f] },
    };

    [Theory]
    [MemberData(nameof(FadeSteps))]
    public void A_music_fade_crosses_volumes_by_frame_time_and_leaves_the_new_source_as_the_music(float dt, float[] steps)
    {
        var (rt, manager) = StartInKorean("next", 5f);
        using var _ = rt;
        // Both clips are far longer than the fade, so neither ends while the volumes are being
        // recorded.
        manager.PlayBGM(AudioClip.Silent("theme", 10f));
        var old = Assert.Single(Sources(manager));
        rt.Step(1, dt);

        manager.PlayFadeIO("Sounds/next", true);
        var fresh = Sources(manager).Single(s => !ReferenceEquals(s, old));
        Assert.True(fresh.Loop);
        Assert.True(fresh.IsPlaying);
        Assert.Equal("next", fresh.Clip?.Name);

        var oldVolumes = new List<float> { old.Volume };
        var newVolumes = new List<float> { fresh.Volume };
        while (!old.IsMissing())
        {
            rt.Step(1, dt);
            // The frame that ends the fade also destroys the old source, so its volume must not be
            // read after that step.
            if (old.IsMissing()) break;
            oldVolumes.Add(old.Volume);
            newVolumes.Add(fresh.Volume);
        }

        Assert.Equal(steps, newVolumes, (a, b) => Math.Abs(a - b) < 1e-5f);
        // The two volumes add up to 1 on each frame: while the new source is at 0.3, the old one
        // is at 0.7.
        Assert.Equal(steps.Select(t => 1f - t), oldVolumes, (a, b) => Math.Abs(a - b) < 1e-5f);
        Assert.Equal(steps[^1], fresh.Volume, 5);
        Assert.Equal("next", manager.GetNameBGM());
        // Pausing through the manager reaches the new source, which proves that the manager now
        // holds it as its music.
        manager.PauseBGM();
        Assert.True(fresh.IsPaused);
    }

    [Fact]
    public void An_effect_fade_fades_the_music_out_and_leaves_its_source_in_the_idle_pool()
    {
        var (rt, manager) = StartInKorean("swoosh", 3f);
        using var _ = rt;
        manager.PlayBGM(AudioClip.Silent("theme", 10f));
        var old = Assert.Single(Sources(manager));

        // False asks for an effect, not music: the new source does not loop and is not taken over
        // as the music.
        manager.PlayFadeIO("Sounds/swoosh", false);
        var fresh = Sources(manager).Single(s => !ReferenceEquals(s, old));
        Assert.False(fresh.Loop);
        Assert.Equal("swoosh", fresh.Clip?.Name);

        // Twelve frames are 1.5 s, enough to pass the end of the one-second fade, when the old
        // music is destroyed and the new source goes to the pool.
        rt.Step(12, Dt);
        Assert.True(old.IsMissing());
        Assert.Equal(string.Empty, manager.GetNameBGM());

        manager.PlaySound(AudioClip.Silent("pop", 1f));
        Assert.Equal("pop", fresh.Clip?.Name);
    }

    [Fact]
    public void A_played_path_keeps_its_clip_across_a_language_change_until_it_is_unloaded()
    {
        var (rt, manager) = StartWithHello();
        using var _ = rt;

        manager.PlaySound("Sounds/hello");
        var source = Assert.Single(Sources(manager));
        Assert.Equal(0.25f, source.Clip!.Length);
        // Three frames are 0.375 s, longer than the 0.25 s clip, so the same source is idle again
        // for the next play.
        rt.Step(3, Dt);

        TLLanguageManager.ContentsLanguage = LanguageId.English;
        manager.PlaySound("Sounds/hello");
        Assert.Equal(0.25f, source.Clip!.Length);
        // Music and effects share the remembered clips, so the music also gets the Korean one
        // although the language is now English.
        manager.PlayBGM("Sounds/hello");
        Assert.Equal(0.25f, Sources(manager).Single(s => s.Loop).Clip!.Length);
        rt.Step(3, Dt);

        // Forgetting a path makes its next play look it up again under the current language, here
        // the 0.5 s English clip. For a path that was not played, the call changes nothing.
        manager.UnLoadSound("Sounds/hello");
        manager.UnLoadSound("Sounds/never-played");
        manager.PlaySound("Sounds/hello");
        Assert.Equal(0.5f, source.Clip!.Length);
    }

    [Fact]
    public void PlaySoundASync_plays_only_when_run_and_ends_with_the_effect()
    {
        var (rt, manager) = StartWithHello();
        using var _ = rt;
        var runner = new SceneObject("runner").AddComponent<Runner>();

        // Creating a routine takes no source and plays nothing, even as frames pass; the work
        // begins when something runs it.
        var neverRun = manager.PlaySoundASync(AudioClip.Silent("x", 1f));
        var byPath = manager.PlaySoundASync("Sounds/hello");
        rt.Step(2, Dt);
        Assert.Empty(Sources(manager));

        // The path is looked up when the routine first runs.
        TLLanguageManager.ContentsLanguage = LanguageId.English;
        // StartRoutine runs the routine up to its first wait, so the source is there before any
        // frame is stepped.
        var handle = runner.StartRoutine(byPath);
        var source = Assert.Single(Sources(manager));
        Assert.Equal(0.5f, source.Clip!.Length);
        Assert.Equal(1f, source.Volume);

        // The 0.5 s clip lasts four frames. The manager takes the source back on the fourth, and
        // the routine sees this and ends one frame later.
        rt.Step(3, Dt);
        Assert.True(handle.IsRunning);
        rt.Step(1, Dt);
        Assert.False(source.Enabled);
        rt.Step(1, Dt);
        Assert.False(handle.IsRunning);
        GC.KeepAlive(neverRun);
    }

    /// <summary>
    /// Covers both overloads, each ended by stopping the routine and by destroying the object that
    /// runs it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_PlaySoundASync_routine_ended_by_its_caller_gives_its_source_back(bool byPath, bool destroyCaller)
    {
        var (rt, manager) = StartInKorean("long", 2f);
        using var _ = rt;
        var runner = new SceneObject("runner").AddComponent<Runner>();

        // The source has to be reused in each round. If an ended routine kept it, the second round
        // would find two sources and Assert.Single would fail.
        for (var round = 0; round < 3; round++)
        {
            var routine = byPath ? manager.PlaySoundASync("Sounds/long") : manager.PlaySoundASync(AudioClip.Silent("long", 2f));
            var handle = runner.StartRoutine(routine);
            // Only 0.25 s of the 2 s clip has played, so the source cannot have gone back because
            // the clip ended.
            rt.Step(2, Dt);
            var source = Assert.Single(Sources(manager));
            Assert.True(source.IsPlaying);

            if (destroyCaller)
            {
                SceneObject.Destroy(runner.SceneObject);
                // Destroying the object takes its component along, so the next round needs a new
                // runner.
                runner = new SceneObject("runner").AddComponent<Runner>();
            }
            else
            {
                runner.StopRoutine(handle);
            }
            rt.Step(1, Dt);

            Assert.False(source.Enabled);
            Assert.Null(source.Clip);
        }

        // Given back off the tracked list too: a stop of all effects leaves the next effect alone.
        manager.PlaySound(AudioClip.Silent("btn", 1f));
        var reused = Assert.Single(Sources(manager));
        Assert.Equal("btn", reused.Clip?.Name);
        manager.StopAllEffectSound();
        Assert.True(reused.IsPlaying);
    }

    [Fact]
    public void An_effect_started_during_an_effect_fade_keeps_its_own_volume()
    {
        var (rt, manager) = StartInKorean("swoosh", 3f);
        using var _ = rt;

        manager.PlayFadeIO("Sounds/swoosh", false);
        // With no music playing, the fade creates only its own source.
        var fade = Assert.Single(Sources(manager));
        rt.Step(1, Dt);
        manager.PlaySound(AudioClip.Silent("pop", 2f), 0.2f);
        var pop = Sources(manager).Single(s => s.Clip?.Name == "pop");

        // A fading source is not idle. If the pool handed it out, the fade would go on changing
        // the volume of "pop".
        Assert.NotSame(fade, pop);
        rt.Step(4, Dt);
        Assert.Equal(0.2f, pop.Volume);
        Assert.Equal("swoosh", fade.Clip?.Name);
        // Five frames have passed since the fade began, so its volume is 0.625 and it is still
        // running.
        Assert.Equal(5 * Dt, fade.Volume);
    }

    /// <summary>
    /// The volume has to reach the source through the path overload as well, along with the clip
    /// found for the content language.
    /// </summary>
    [Fact]
    public void PlaySound_with_a_path_plays_at_the_volume_asked()
    {
        var (rt, manager) = StartWithHello();
        using var _ = rt;

        manager.PlaySound("Sounds/hello", 0.3f);

        var source = Assert.Single(Sources(manager));
        Assert.Equal(0.25f, source.Clip!.Length);
        Assert.Equal(0.3f, source.Volume);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Pause_and_resume_without_music_change_nothing_and_log_nothing()
    {
        var (rt, manager) = Start();
        using var _ = rt;
        using var log = new LogCapture();

        // Covers two ways of having no music: none has been started yet, and after StopBGM its
        // source has been destroyed.
        manager.PauseBGM();
        manager.ResumeBGM();
        manager.PlayBGM(AudioClip.Silent("theme", 10f));
        manager.StopBGM();
        manager.PauseBGM();
        manager.ResumeBGM();
        rt.Step(1, Dt);

        Assert.Empty(log.Lines);
        Assert.DoesNotContain(Sources(manager), s => !s.IsMissing());
        manager.PlayBGM(AudioClip.Silent("theme", 10f));
        var music = Sources(manager).Single(s => !s.IsMissing());
        Assert.True(music.IsPlaying);
        // The pauses made without music are not remembered, so music started later plays at once.
        Assert.False(music.IsPaused);
    }

    [Fact]
    public void Calls_without_a_path_log_one_error_naming_the_operation_and_do_nothing_else()
    {
        var (rt, manager) = Start();
        using var _ = rt;
        using var log = new LogCapture();

        manager.PlaySound((string)null!);
        manager.PlayBGM((string)null!);
        manager.PlayFadeIO(null!, true);
        manager.UnLoadSound(null!);
        var routine = manager.PlaySoundASync((string)null!);
        // Running the routine must add nothing beyond its one error line, and no source.
        new SceneObject("runner").AddComponent<Runner>().StartRoutine(routine);
        rt.Step(2, Dt);

        Assert.Equal(
        [
            "TLSoundManager.PlaySound needs a path.",
            "TLSoundManager.PlayBGM needs a path.",
            "TLSoundManager.PlayFadeIO needs a path.",
            "TLSoundManager.UnLoadSound needs a path.",
            "TLSoundManager.PlaySoundASync needs a path.",
        ], log.Errors);
        Assert.Equal(5, log.Lines.Count);
        Assert.Empty(Sources(manager));
        // The path is checked before the content language is read; reading it would have stored a
        // first choice under this key.
        Assert.False(Preferences.HasKey("contentsLanguage"));
    }
}
