/*
 * Checks that MusicManager plays one-shot sounds and looping music on separate sources. A
 * FakeOutput set on the runtime records one-shots as text, while the music is judged by the state
 * of its source.
 */
using Engine;

namespace Flow.Tests;

public class MusicManagerTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void One_shot_sounds_overlap_and_music_loops_on_its_own_source()
    {
        var output = new FakeOutput();
        _h.Runtime.AudioOutput = output;
        var manager = MusicManager.Instance;
        Assert.Same(manager, MusicManager.Instance);
        var a = AudioClip.Silent("a", 0.2f);
        var b = AudioClip.Silent("b", 0.2f);
        var song = AudioClip.Silent("song", 0.3f);

        manager.PlaySound(a, 0.5f);
        manager.PlaySound(b, 1f);
        manager.PlayMusic(song);
        // Ten frames of 0.1 s last 1 s, over three times the 0.3 s song, so the music can still be
        // playing only if it loops.
        _h.Step(10);

        Assert.Equal(["a@0.5", "b@1"], output.OneShots);
        Assert.True(manager.MusicSource.IsPlaying);
        Assert.True(manager.MusicSource.Loop);
        Assert.NotSame(manager.MusicSource, manager.SoundSource);
        manager.StopMusic();
        Assert.False(manager.MusicSource.IsPlaying);
    }

    private sealed class FakeOutput : IAudioOutput
    {
        public List<string> OneShots { get; } = [];

        public void Started(AudioSource source) { }

        public void Stopped(AudioSource source) { }

        public void Paused(AudioSource source) { }

        public void Resumed(AudioSource source) { }

        public void Changed(AudioSource source) { }

        /// <summary>
        /// The invariant culture keeps 0.5 from being written as "0,5" on some machines; 1f becomes
        /// "1".
        /// </summary>
        public void OneShot(AudioSource source, AudioClip clip, float volumeScale) =>
            OneShots.Add($"{clip.Name}@{volumeScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }
}
