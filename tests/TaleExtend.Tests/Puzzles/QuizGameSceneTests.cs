/*
 * Plays the committed quiz scene headless from start to end by feeding scripted pointer events to
 * a 1280x720 runtime. The constructor resets shared state and builds the runtime; the test then
 * loads the scene, parses the script into a table from frame to pointer state and steps 480
 * frames. On the way it notes which question is up and where the wrongly tapped option sits.
 * Afterwards it compares those notes, the log and the final scene with what a full play should
 * leave.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Puzzles;

/// <summary>The sample quiz mini-game from its committed files, played with the end-to-end run's pointer script.</summary>
public sealed class QuizGameSceneTests : IDisposable
{
    private static readonly string Repo = FindRepo();
    private readonly Runtime _runtime;
    private readonly LogCapture _log = new();

    public QuizGameSceneTests()
    {
        // Static state would carry over from an earlier test in the same process, so it is cleared
        // before the new runtime exists.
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
        var script = Script(Path.Combine(Repo, "tests", "EndToEnd", "Quiz", "quiz.input"));
        var shown = new List<string>();
        string? parkedIn = null;
        for (var frame = 1; frame <= 480; frame++)
        {
            // The pointer is set before the step so that this frame sees it; a frame with no entry
            // leaves it as last set.
            if (script.TryGetValue(frame, out var e)) _runtime.Input.SetPointer(e.Position, e.Down);
            _runtime.Step(1f / 60);
            var up = SceneObject.Find("QuestionContainer")!.GetComponentInChildren<Engine.SpriteRenderer>();
            // A name is added only when it differs from the last one, so a question that stays up
            // for many frames is listed once.
            if (up is not null && (shown.Count == 0 || shown[^1] != up.SceneObject.Name)) shown.Add(up.SceneObject.Name);
            if (frame == 75) parkedIn = SceneObject.Find("opt_square")?.Transform.Parent?.SceneObject.Name;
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

    private static Dictionary<int, (Vector2 Position, bool Down)> Script(string path)
    {
        var events = new Dictionary<int, (Vector2, bool)>();
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A line such as "75 640 360 down" gives entry 75 with position (640, 360) and true; a
            // later line for the same frame replaces it.
            events[int.Parse(p[0], CultureInfo.InvariantCulture)] =
                (new Vector2(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture)), p[3] == "down");
        }
        return events;
    }

    private static string FindRepo()
    {
        // Climbs from the test binaries' folder until a folder holds TaleShell.slnx; above the
        // root, Parent is null and the loop ends in the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TaleShell.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
