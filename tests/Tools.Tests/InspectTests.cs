/*
 * Runs the bundler's inspect command inside the test process on small scene files and on the
 * sample games, and checks the exit code, the listing and the error text. Run captures both
 * writers, so no test touches the console. The two command classes at the end exist to be named by
 * the scene text: the command finds them by full type name and prints their summaries. An exit
 * code of 0 means that the file was read, not that each command in it is set up well.
 */
using Bundler;
using Flow;

namespace Tools.Tests;

public sealed class InspectTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = BundlerCli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Inspect_prints_each_flowchart_with_its_blocks_menu_entries_and_summaries()
    {
        // Three commands show three forms of line: a summary built from a field, a disabled
        // command whose summary reports a missing target, and a command with neither a CommandInfo
        // attribute nor a summary.
        var file = _temp.Write("Game.scene.json", """
            {"objects": [{"name": "Quiz", "components": [{"type": "Flow.Flowchart",
              "variables": [{"type": "IntegerVariable", "key": "score"}],
              "blocks": [
                {"name": "Start", "commands": [
                  {"type": "Tools.Tests.Aim", "target": "Ball"},
                  {"type": "Tools.Tests.Aim", "enabled": false},
                  {"type": "Tools.Tests.Plain"}]},
                {"name": "OnHit", "handler": {"type": "Flow.Physics2DEventHandler"}}]}]}]}
            """);
        var (code, output, _) = Run("inspect", file);
        Assert.Equal(0, code);
        // The listing depends on exact white space: the Plain line ends in a space after its
        // colon, and the blank last line stands for the final line break. Line endings are made
        // equal on both sides, so the test passes on any platform.
        Assert.Equal(
            """
            flowchart "Quiz"
              variable score (IntegerVariable, Public)
              block "Start"
                0. Transform/Aim: aim at Ball
                1. Transform/Aim (disabled): error: target not set
                2. Tools.Tests.Plain: 
              block "OnHit" on Physics/Trigger 2D

            """.ReplaceLineEndings(), output.ReplaceLineEndings());
    }

    [Fact]
    public void Inspect_of_a_refused_file_prints_one_error_line_naming_block_and_command()
    {
        var file = _temp.Write("Bad.scene.json", """
            {"objects": [{"name": "Quiz", "components": [{"type": "Flow.Flowchart",
              "blocks": [{"name": "Start", "commands": [{"type": "Tools.Tests.Missing"}]}]}]}]}
            """);
        var (code, _, error) = Run("inspect", file);
        Assert.Equal(1, code);
        Assert.StartsWith("error: Scene data Bad.scene.json", error);
        Assert.Contains("block 'Start', command 0", error);
    }

    /// <summary>
    /// The first 20 characters of OneChart end just after the first "name", so the 0xFF byte lands
    /// between that key and its colon. 0xFF cannot occur in valid UTF-8. The last case swaps the
    /// whole blocks array for null, which stays valid JSON but has the wrong shape.
    /// </summary>
    public static TheoryData<string, byte[], string?> Encodings => new()
    {
        // case, file bytes, refusal (null: inspected)
        { "UTF-8 with its byte-order mark", [.. System.Text.Encoding.UTF8.Preamble, .. System.Text.Encoding.UTF8.GetBytes(OneChart)], null },
        { "UTF-16 with its byte-order mark", [.. System.Text.Encoding.Unicode.Preamble, .. System.Text.Encoding.Unicode.GetBytes(OneChart)], "the text is UTF-16 or UTF-32; scene files are UTF-8." },
        { "invalid UTF-8", [.. System.Text.Encoding.UTF8.GetBytes(OneChart[..20]), 0xFF, .. System.Text.Encoding.UTF8.GetBytes(OneChart[20..])], "the text is not valid UTF-8 (line 1)." },
        { "blocks null", System.Text.Encoding.UTF8.GetBytes(OneChart.Replace("[{\"name\": \"Start\"}]", "null")), "field 'Flow.Flowchart.blocks': expected an array of blocks, got null." },
    };

    /// <summary>
    /// Encodings cuts this text at character 20 and replaces its blocks array by exact match, so a
    /// change of spacing here must be carried over there.
    /// </summary>
    private const string OneChart = """{"objects": [{"name": "Quiz", "components": [{"type": "Flow.Flowchart", "blocks": [{"name": "Start"}]}]}]}""";

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Inspect_gives_the_verdict_of_the_players_reader(string what, byte[] bytes, string? refusal)
    {
        var file = _temp["Text.scene.json"];
        File.WriteAllBytes(file, bytes);

        var (code, output, error) = Run("inspect", file);

        if (refusal is null)
        {
            Assert.True(code == 0, what + ": " + error);
            Assert.Equal("flowchart \"Quiz\"\n  block \"Start\"\n", output.ReplaceLineEndings("\n"));
            return;
        }
        Assert.Equal(1, code);
        Assert.StartsWith("error: Scene data Text.scene.json", error);
        // The start names the file and the end gives the reason, so the text between them is free
        // to change; TrimEnd drops the line break.
        Assert.EndsWith(refusal, error.TrimEnd());
    }

    [Fact]
    public void Inspect_with_a_refused_bundle_shows_the_reason_the_engine_gave()
    {
        var file = _temp.Write("Empty.scene.json", """{"objects": []}""");
        var archive = _temp["twice.zip"];
        // The archive must be disposed before the command runs, because ZipArchive writes its
        // directory of entries on disposal and holds the file open until then.
        using (var zip = new System.IO.Compression.ZipArchive(File.Create(archive), System.IO.Compression.ZipArchiveMode.Create))
        {
            zip.CreateEntry("a.txt");
            zip.CreateEntry("A.TXT");
        }

        var (code, _, error) = Run("inspect", file, "--bundle", archive);

        Assert.Equal(1, code);
        Assert.Equal($"error: cannot open bundle {archive}: Archive '{archive}' refused: entry name 'A.TXT' is repeated", error.TrimEnd());
    }

    /// <summary>
    /// Each row pairs a scene with part of one expected line: the command's index in its block, its
    /// category and name, then the start of its summary.
    /// </summary>
    public static TheoryData<string, string> SampleScenes => new()
    {
        { "QuizGame", "0. Game/Selection: " },
        { "CountGame", "0. Block/AddClickCountEvent: SetClickBlock" },
        { "ClearGame", "0. Game/ClickDisappear: " },
        { "DragGame", "1. Transform/MovePath: Round1 go through: " },
        { "OverGame", "0. DragOver/DragOver_ShowHide: drag Bee over: " },
    };

    [Theory]
    [MemberData(nameof(SampleScenes))]
    public void Inspect_reads_each_sample_game_clean_with_the_sample_assembly_and_the_assets_beside_it(string scene, string line)
    {
        var file = Path.Combine(RepoRoot(), "content", "Game", scene + ".scene.json");
        // The sample's commands live in ScriptRuntime.dll, which is expected beside the test
        // assembly.
        var (code, output, error) = Run("inspect", file, "--assembly", Path.Combine(AppContext.BaseDirectory, "ScriptRuntime.dll"));
        Assert.True(code == 0, error);
        Assert.Contains(line, output);
        Assert.Contains("Sound/SimpleSound: play success Effect", output);
        Assert.Contains("GameEnd/: MiniGame End", output);
        // A badly set command reports its error in its summary while the exit code stays 0, as Aim
        // does without a target, so the listing itself has to be searched.
        Assert.DoesNotContain("error", output, StringComparison.OrdinalIgnoreCase);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TaleShell.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// The attribute's first two arguments print as Transform/Aim, and the "target" value in the scene
/// text fills the public field of that name. An empty target turns the summary into an error.
/// </summary>
[CommandInfo("Transform", "Aim", "Points at a target.")]
public sealed class Aim : Command
{
    public string target = "";

    public override string GetSummary() => target.Length == 0 ? "error: target not set" : "aim at " + target;
}

/// <summary>
/// With no attribute, inspect falls back to the full type name, and the summary is empty.
/// </summary>
public sealed class Plain : Command;
