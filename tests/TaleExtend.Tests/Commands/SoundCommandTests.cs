/*
 * Checks when the sound commands let their block go on, what they play and how they sum themselves
 * up for the editor. PlayQueueSound is observed through the one-shots recorded in _output,
 * SoundCommand through the audio sources on the AudioMgr singleton, and the localized commands
 * through their counter, the frames they take and the manager's LocalizationAsked callback. The
 * tests step _world to let a wait or a routine end.
 */
using Engine;
using Flow;
using Tale;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Commands;

public sealed class SoundCommandTests : IDisposable
{
    private readonly World _world = new();
    private readonly OneShots _output = new();

    /// <summary>
    /// The output has to be in place before a command runs, or its one-shots would not be recorded.
    /// </summary>
    public SoundCommandTests() => _world.Runtime.AudioOutput = _output;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Records one-shots with their volume and ignores the other notifications; the tests read the
    /// state of ordinary sources directly.
    /// </summary>
    private sealed class OneShots : IAudioOutput
    {
        public List<(AudioClip Clip, float Volume)> Played { get; } = [];

        public void Started(AudioSource source) { }

        public void Stopped(AudioSource source) { }

        public void Paused(AudioSource source) { }

        public void Resumed(AudioSource source) { }

        public void Changed(AudioSource source) { }

        public void OneShot(AudioSource source, AudioClip clip, float volumeScale) => Played.Add((clip, volumeScale));
    }

    /// <summary>
    /// Looked up again on each read, so sources added to the manager during a run are included.
    /// </summary>
    private static AudioSource[] ManagerSources => Singleton<AudioMgr>.Instance!.GetComponents<AudioSource>();

    /// <summary>
    /// Music goes on at once even with wait set. A voice or effect of 0.35 seconds holds the block
    /// for five frames when waiting and for none otherwise.
    /// </summary>
    [Theory]
    [InlineData(AudioSoundType.BGM, true, 0)]
    [InlineData(AudioSoundType.Voice, true, 5)]
    [InlineData(AudioSoundType.Effect, true, 5)]
    [InlineData(AudioSoundType.Voice, false, 0)]
    [InlineData(AudioSoundType.Effect, false, 0)]
    public void Sound_command_goes_on_when_started_or_when_the_clip_source_stops(AudioSoundType channel, bool wait, int framesToGoOn)
    {
        var clip = AudioClip.Silent("ding", 0.35f);
        var chart = new Chart<SoundCommand>(c => (c.clip, c.audioSoundType, c.wait) = (clip, channel, wait));

        chart.Run();
        // StepUntil returns the number of frames stepped, which is 0 if the block went on within
        // Run; 20 caps the wait.
        var frames = _world.StepUntil(() => chart.WentOn, 20);

        Assert.Equal(framesToGoOn, frames);
        var source = Assert.Single(ManagerSources, s => ReferenceEquals(s.Clip, clip));
        // Where the block waited, the clip has ended by now. In the other cases no frame has
        // passed and it still plays.
        Assert.Equal(channel == AudioSoundType.BGM || !wait, source.IsPlaying);
    }

    [Fact]
    public void A_sound_started_without_waiting_plays_on_after_the_command_object_is_gone()
    {
        var clip = AudioClip.Silent("ding", 0.5f);
        var chart = new Chart<SoundCommand>(c => c.clip = clip);
        chart.Run();
        // The playing source sits on the manager's object and not on the chart's, so this must not
        // cut the sound. Two frames are well short of the clip's end.
        SceneObject.Destroy(chart.Flowchart.SceneObject);
        _world.Step(2);

        Assert.True(Assert.Single(ManagerSources).IsPlaying);
    }

    /// <summary>
    /// The second row leaves the channel unset, so it also pins Effect as the default.
    /// </summary>
    [Theory]
    [InlineData(false, false, "error: clip not set")]
    [InlineData(true, false, "play ding Effect")]
    [InlineData(true, true, "play ding BGM")]
    public void Sound_command_summary_names_clip_and_channel(bool withClip, bool music, string summary)
    {
        var chart = new Chart<SoundCommand>(c =>
        {
            c.clip = withClip ? AudioClip.Silent("ding", 0.1f) : null;
            if (music) c.audioSoundType = AudioSoundType.BGM;
        });

        Assert.Equal(summary, chart.Command.GetSummary());
    }

    public static TheoryData<Type, bool, int> LocalizedWaits => new()
    {
        { typeof(LocalizationSoundCmd), false, 0 },
        { typeof(LocalizationSoundCmd), true, 2 },
        { typeof(PlayLocalizationSeqSound), false, 0 },
        { typeof(PlayLocalizationSeqSound), true, 2 },
    };

    [Theory]
    [MemberData(nameof(LocalizedWaits))]
    public void Localized_sounds_go_on_before_the_manager_is_asked_or_after_its_routine_ends(Type command, bool wait, int framesToGoOn)
    {
        // The command type is known only at run time, so the chart is built by hand instead of
        // through Chart<T>. The Mark is added last because commands run in the order they were
        // added.
        var flowchart = new SceneObject("Chart").AddComponent<Flowchart>();
        var block = flowchart.AddBlock("Main");
        var cmd = block.AddCommand(command);
        Fields.Set(cmd, "wait", wait);
        if (cmd is LocalizationSoundCmd single) single.key = "hello";
        else ((PlayLocalizationSeqSound)cmd).clipList = ["hello"];
        var after = block.AddCommand<Mark>();

        flowchart.ExecuteBlock(block);

        Assert.Equal(framesToGoOn, _world.StepUntil(() => after.Runs > 0, 10));
    }

    [Fact]
    public void Seq_sound_reads_its_keys_in_turn_and_starts_over_after_the_last()
    {
        var chart = new Chart<PlayLocalizationSeqSound>(c => c.clipList = ["A", "B", "C"]);
        var next = new List<string>();

        for (var i = 0; i < 4; i++)
        {
            chart.Run();
            _world.Step(2);
            // The counter has already moved past the key just used, so that key is at count - 1.
            // After "C" the counter is 3, and the fourth run starts over with "A" and leaves it at
            // 1.
            var count = Fields.Get<int>(chart.Command, "count");
            next.Add(chart.Command.clipList[count - 1]);
        }

        Assert.Equal(["A", "B", "C", "A"], next);
        Assert.Equal(4, chart.After.Runs);

        // A list shortened below the counter restarts at its first key.
        chart.Run();
        _world.Step(2);
        // The fifth run used "B" and left the counter at 2, which is beyond a list of one key. The
        // next run therefore begins at "X" and leaves 1.
        chart.Command.clipList = ["X"];
        chart.Run();
        _world.Step(2);
        Assert.Equal(1, Fields.Get<int>(chart.Command, "count"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Seq_sound_with_no_keys_only_goes_on(bool wait)
    {
        var chart = new Chart<PlayLocalizationSeqSound>(c => (c.clipList, c.wait) = ([], wait));

        chart.Run();
        _world.Step(2);

        Assert.True(chart.WentOn);
        // The counter stays at 0, so keys added later would start with the first.
        Assert.Equal(0, Fields.Get<int>(chart.Command, "count"));
    }

    /// <summary>
    /// A lone null argument passes a null array, while a null beside other clips is an empty slot
    /// in the queue.
    /// </summary>
    private static Chart<PlayQueueSound> Queue(bool waitUntilFinished, params AudioClip?[]? clips) =>
        new(c =>
        {
            Fields.Set(c, "soundClip", clips);
            Fields.Set(c, "volume", 0.5f);
            Fields.Set(c, "waitUntilFinished", waitUntilFinished);
        });

    [Fact]
    public void Queue_plays_one_clip_per_entry_then_only_goes_on()
    {
        var a = AudioClip.Silent("a", 0.2f);
        var b = AudioClip.Silent("b", 0.2f);
        var chart = Queue(false, a, b);

        // One run more than there are clips: unlike the localized sequence, the queue does not
        // start over.
        for (var i = 0; i < 3; i++) chart.Run();

        Assert.Equal([(a, 0.5f), (b, 0.5f)], _output.Played);
        Assert.Equal(3, chart.After.Runs);
    }

    [Fact]
    public void Queue_waiting_for_the_clip_goes_on_after_its_length_even_when_cut_short()
    {
        var a = AudioClip.Silent("a", 0.45f);
        var chart = Queue(true, a);

        chart.Run();
        // Stopping the source at once shows that the wait is timed by the clip's length and not by
        // whether the source still plays.
        MusicManager.Instance.SoundSource.Stop();
        var started = _world.Runtime.Now;
        _world.StepUntil(() => chart.WentOn, 20);

        // The upper bound leaves 0.2 seconds for the wait to be noticed at a later frame.
        Assert.InRange(_world.Runtime.Now - started, 0.45, 0.65);
    }

    [Fact]
    public void An_empty_queue_slot_takes_its_turn_without_sound()
    {
        var b = AudioClip.Silent("b", 0.2f);
        var chart = Queue(true, null, b);

        chart.Run();
        // No frame was stepped: an empty slot has no length to wait for, even with waiting
        // switched on.
        Assert.True(chart.WentOn);
        Assert.Empty(_output.Played);

        chart.Run();
        Assert.Equal([(b, 0.5f)], _output.Played);
    }

    [Fact]
    public void Queue_without_clips_goes_on_at_once()
    {
        var chart = Queue(true, null);
        Fields.Set(chart.Command, "soundClip", null);

        chart.Run();

        Assert.True(chart.WentOn);
        Assert.Empty(_output.Played);
    }

    /// <summary>
    /// An empty string stands for an empty slot, which the summary skips. Names are joined by " ,",
    /// and the end of the list is trimmed, so a clip named "x, " shows as "x".
    /// </summary>
    public static TheoryData<string[]?, string> QueueSummaries => new()
    {
        { null, "Error: No sound clip selected" },
        { ["a", "b"], "queue sounds [a ,b]" },
        { ["a", "", "b"], "queue sounds [a ,b]" },
        { [""], "queue sounds []" },
        { ["x, "], "queue sounds [x]" },
    };

    [Theory]
    [MemberData(nameof(QueueSummaries))]
    public void Queue_summary_lists_the_set_clips(string[]? names, string summary)
    {
        var clips = names?.Select(n => n.Length == 0 ? null : AudioClip.Silent(n, 0.1f)).ToArray();
        var chart = Queue(false, clips);

        Assert.Equal(summary, chart.Command.GetSummary());
        // The colour is checked on each row, including the one without clips, so it does not
        // depend on them.
        Assert.Equal(new Color(242 / 255f, 209 / 255f, 176 / 255f, 1f), chart.Command.GetButtonColor());
    }
    [Theory]
    [InlineData(AudioSoundType.Effect, false)]
    [InlineData(AudioSoundType.Effect, true)]
    [InlineData(AudioSoundType.Voice, true)]
    [InlineData(AudioSoundType.BGM, true)]
    public void Sound_command_without_a_clip_plays_nothing_and_goes_on(AudioSoundType channel, bool wait)
    {
        // Capturing starts before the chart exists, so a line logged at any point of the test
        // would be seen.
        using var log = new LogCapture();
        var chart = new Chart<SoundCommand>(c => (c.audioSoundType, c.wait) = (channel, wait));

        Assert.Equal("error: clip not set", chart.Command.GetSummary());
        chart.Run();
        _world.StepUntil(() => chart.WentOn, 5);

        Assert.All(ManagerSources, s => Assert.False(s.IsPlaying));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_released_clip_counts_as_no_clip_in_the_sound_commands(bool wait)
    {
        var released = AudioClip.Silent("gone", 0.3f);
        // The reference stays non-null after this; the commands have to treat the released clip
        // like a missing one.
        released.Release();
        var sound = new Chart<SoundCommand>(c => (c.clip, c.wait) = (released, wait));
        var b = AudioClip.Silent("b", 0.2f);
        // The released clip comes first, so it uses up the first run without sound and "b" plays
        // on the second.
        var queue = Queue(wait, released, b);

        Assert.Equal("error: clip not set", sound.Command.GetSummary());
        Assert.Equal("queue sounds [b]", queue.Command.GetSummary());
        sound.Run();
        queue.Run();
        _world.StepUntil(() => sound.WentOn && queue.WentOn, 5);

        // Checks the clip and not just whether a source plays: a released clip must not be left on
        // a source.
        Assert.All(ManagerSources, s => Assert.Null(s.Clip));
        Assert.Empty(_output.Played);
        queue.Run();
        Assert.Equal([(b, 0.5f)], _output.Played);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Localized_sounds_hand_their_key_and_channel_to_the_audio_manager(bool wait)
    {
        // Created before the commands run, so that they find this manager through the singleton
        // and its callback sees their requests. The check below guards that assumption.
        var mgr = new SceneObject("AudioMgr").AddComponent<AudioMgr>();
        Assert.Same(mgr, Singleton<AudioMgr>.Instance);
        var asked = new List<(string? Key, AudioSoundType Channel)>();
        mgr.LocalizationAsked = (key, type) => asked.Add((key, type));
        var seq = new Chart<PlayLocalizationSeqSound>(c => (c.clipList, c.wait) = (["A", "B", "C"], wait));
        // Voice differs from the channel the sequence uses, so a mixed-up or fixed channel would
        // show.
        var single = new Chart<LocalizationSoundCmd>(c => (c.key, c.audioSoundType, c.wait) = ("hello", AudioSoundType.Voice, wait));

        // Four runs over three keys include the wrap back to "A". The two frames after each run
        // let a waiting command finish before the next entry.
        for (var i = 0; i < 4; i++)
        {
            seq.Run();
            _world.Step(2);
        }
        single.Run();
        _world.Step(2);

        Assert.Equal(
            [("A", AudioSoundType.Effect), ("B", AudioSoundType.Effect), ("C", AudioSoundType.Effect),
             ("A", AudioSoundType.Effect), ("hello", AudioSoundType.Voice)],
            asked);
        Assert.Equal(4, seq.After.Runs);
        Assert.Equal(1, single.After.Runs);
    }
}
