/*
 * Plays the quiz and the four games listed in Games headless, with pointer scripts that were timed
 * for runs starting at the title screen. Script parses such a file and shifts its frames, since
 * each scene is loaded directly here. The tests then set the pointer and step the runtime frame by
 * frame. The quiz test also watches the questions and the wrong answer on the way, while the
 * shared theory checks only the end state and the log.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Puzzles;

/// <summary>The sample mini-games from their committed files, played headless with the end-to-end runs' pointer scripts.</summary>
public sealed class SampleGameSceneTests : IDisposable
{
    private static readonly string Repo = FindRepo();
    private readonly Runtime _runtime;
    /// <summary>
    /// Field initialisers run before the constructor body, so log capture is already on while the
    /// runtime is built.
    /// </summary>
    private readonly LogCapture _log = new();

    public SampleGameSceneTests()
    {
        // Scene types are looked up among loaded assemblies: load the sample app's.
        _ = typeof(StartOnLoad).Assembly;
        // The singletons are static and shared by the quiz test and each row of the theory, so
        // every run starts by clearing them.
        Msg.ResetForTests();
        Singleton<AudioMgr>.ResetForTests();
        Singleton<TaleUtil>.ResetForTests();
        _runtime = new Runtime(new RuntimeOptions
        {
            ScreenWidth = 1280, ScreenHeight = 720, ResourcesPath = Path.Combine(Repo, "content", "Game"),
        });
    }

    public void Dispose()
    {
        _log.Dispose();
        _runtime.Dispose();
    }

    [Fact]
    public void The_scripted_taps_play_all_three_units_to_the_end_banner()
    {
        Assert.True(Scenes.Load("QuizGame"));
        // The window run opens the quiz from the title about 30 frames in; here it is loaded at once.
        var script = Script(Path.Combine(Repo, "tests", "EndToEnd", "Games", "quiz.input"), skipFrames: 30);
        var shown = new List<string>();
        string? parkedIn = null;
        // 480 steps of 1/60 second give 8 seconds of play, which has to cover all three units and
        // the end banner.
        for (var frame = 1; frame <= 480; frame++)
        {
            if (script.TryGetValue(frame, out var e)) _runtime.Input.SetPointer(e.Position, e.Down);
            _runtime.Step(1f / 60);
            var up = SceneObject.Find("QuestionContainer")!.GetComponentInChildren<Engine.SpriteRenderer>();
            if (up is not null && (shown.Count == 0 || shown[^1] != up.SceneObject.Name)) shown.Add(up.SceneObject.Name);
            // The square is back in its row by the end, so its stay in the wrong-answer container
            // can only be seen by reading its parent in the middle of the run.
            if (frame == 85) parkedIn = SceneObject.Find("opt_square")?.Transform.Parent?.SceneObject.Name;
        }

        Assert.Empty(_log.Errors);
        Assert.Equal(["Question_shape", "Question_letter", "Question_dots"], shown);
        var infos = _log.Lines.Where(l => l.Type == LogType.Info).Select(l => l.Message).ToList();
        Assert.Equal(
            ["QuizGame: award over CorrectContainer", "QuizGame: award over CorrectContainer", "QuizGame: award over CorrectContainer", "QuizGame: all units answered"],
            infos.Where(l => l.StartsWith("QuizGame:", StringComparison.Ordinal)));
        Assert.True(SceneObject.Find("WellDone")!.ActiveSelf);
        Assert.Null(SceneObject.Find("Award"));
        // The wrongly tapped square shook in the wrong-answer container and went back to its row.
        Assert.Equal("WrongContainer", parkedIn);
        var square = SceneObject.Find("OptionContainer")!.Transform.Find("Options_shape/opt_square")!;
        Assert.Equal(new Vector3(0, -2.4f, 0), square.Position);
    }

    /// <summary>
    /// Each row holds a scene name, its pointer script and the log message that marks the end. A
    /// new row's scene must also finish with an active WellDone and an object named MiniGameEnd.
    /// </summary>
    public static TheoryData<string, string, string> Games => new()
    {
        { "CountGame", "count.input", "CountGame: the frog is home" },
        { "ClearGame", "clear.input", "ClearGame: every bubble popped" },
        { "DragGame", "drag.input", "DragGame: everything is home" },
        { "OverGame", "over.input", "OverGame: the bee is home" },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void The_scripted_pointer_plays_the_game_to_its_end_banner_and_marker(string scene, string input, string endLine)
    {
        Assert.True(Scenes.Load(scene));
        // The window runs open the game from the title about 45 frames in; here it is loaded at once.
        var script = Script(Path.Combine(Repo, "tests", "EndToEnd", "Games", input), skipFrames: TitleFrames);
        // All 420 frames (7 seconds) are played without an early stop, so an error logged after
        // the end banner still fails the test.
        for (var frame = 1; frame <= 420; frame++)
        {
            if (script.TryGetValue(frame, out var e)) _runtime.Input.SetPointer(e.Position, e.Down);
            _runtime.Step(1f / 60);
        }

        Assert.Empty(_log.Errors);
        Assert.Contains(endLine, _log.Lines.Select(l => l.Message));
        Assert.True(SceneObject.Find("WellDone")!.ActiveSelf);
        Assert.NotNull(SceneObject.Find("MiniGameEnd"));
    }

    /// <summary>
    /// Subtracted from each script frame: with 45, script frame 46 becomes frame 1 here, while
    /// frame 45 becomes 0 and is dropped.
    /// </summary>
    private const int TitleFrames = 45;

    private static Dictionary<int, (Vector2 Position, bool Down)> Script(string path, int skipFrames = 0)
    {
        var events = new Dictionary<int, (Vector2, bool)>();
        // As the player's input script: a move keeps the button as it was.
        var held = false;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Updated before early frames are dropped, so a press during the skipped part still
            // counts for a later move. Any word other than down or up keeps the last state.
            held = p[3] switch { "down" => true, "up" => false, _ => held };
            var frame = int.Parse(p[0], CultureInfo.InvariantCulture) - skipFrames;
            if (frame < 1) continue;
            // Frames are keys, so when several lines name the same frame, the last one wins.
            events[frame] = (new Vector2(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture)), held);
        }
        return events;
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TaleShell.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
