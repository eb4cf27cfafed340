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
        var (code, output, error) = Run("inspect", file, "--assembly", Path.Combine(AppContext.BaseDirectory, "ScriptRuntime.dll"));
        Assert.True(code == 0, error);
        Assert.Contains(line, output);
        Assert.Contains("Sound/SimpleSound: play success Effect", output);
        Assert.Contains("GameEnd/: MiniGame End", output);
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

[CommandInfo("Transform", "Aim", "Points at a target.")]
public sealed class Aim : Command
{
    public string target = "";

    public override string GetSummary() => target.Length == 0 ? "error: target not set" : "aim at " + target;
}

public sealed class Plain : Command;
