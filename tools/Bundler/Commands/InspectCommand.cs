using System.CommandLine;
using System.Reflection;
using Engine;
using Flow;

namespace Bundler.Commands;

/// <summary>
/// Lists the flowcharts of a scene or template file: each block with its handler, and each command's
/// menu entry and editor summary, so authors can spot "error" summaries without an editor.
/// </summary>
internal static class InspectCommand
{
    public static System.CommandLine.Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "Scene (.scene.json) or template (.template.json) file" };
        var assemblies = new Option<FileInfo[]>("--assembly", "-a") { Description = "Assembly that defines commands of the file; repeat for more" };
        var bundle = new Option<FileInfo?>("--bundle", "-b") { Description = "Bundle in which the file's asset references resolve" };
        var command = new System.CommandLine.Command("inspect", "Prints every flowchart of a scene or template with its blocks and command summaries.")
        {
            file, assemblies, bundle,
        };
        command.SetAction(CommandGuard.Wrap((parse, console) =>
        {
            foreach (var a in parse.GetValue(assemblies) ?? []) Assembly.LoadFrom(a.FullName);
            var path = parse.GetRequiredValue(file).FullName;
            // The bytes as they stand: the player's reader decides what text they hold.
            var json = File.ReadAllBytes(path);
            // Asset references resolve beside the file, as a content folder lays them out.
            using var runtime = new Runtime(new RuntimeOptions { ResourcesPath = Path.GetDirectoryName(path) });
            var archive = parse.GetValue(bundle) is { } b ? OpenBundle(b.FullName) : null;
            IReadOnlyList<SceneObject> roots;
            try
            {
                // Flowchart and scene-script command types must be loaded before the file names them.
                foreach (var anchor in new[] { typeof(Flowchart), typeof(TaleExtend.TaleUtil) })
                    System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(anchor.Module.ModuleHandle);
                roots = SceneData.Load(json, Path.GetFileName(path), archive);
            }
            catch (SceneDataException e)
            {
                throw new BundlerException(e.Message);
            }
            var count = 0;
            foreach (var root in roots)
            {
                foreach (var flowchart in root.GetComponentsInChildren<Flowchart>(includeInactive: true))
                {
                    Print(flowchart, console);
                    count++;
                }
            }
            if (count == 0) console.WriteLine($"no flowchart in {Path.GetFileName(path)}");
            return 0;
        }));
        return command;
    }

    /// <summary>The bundle, or a refusal that carries the reason the engine gave.</summary>
    private static Bundle OpenBundle(string path)
    {
        using var errors = new EngineErrors();
        return Bundle.LoadFromFile(path)
            ?? throw new BundlerException(errors.Lines.Count == 0 ? $"cannot open bundle {path}" : $"cannot open bundle {path}: {string.Join(" ", errors.Lines)}");
    }

    private static void Print(Flowchart flowchart, TextWriter output)
    {
        output.WriteLine($"flowchart \"{flowchart.SceneObject.Name}\"");
        foreach (var variable in flowchart.Variables)
            output.WriteLine($"  variable {variable.Key} ({variable.GetType().Name}, {variable.Scope})");
        foreach (var block in flowchart.Blocks)
        {
            var handler = block.EventHandler is { } h ? $" on {HandlerEntry(h)}" : string.Empty;
            output.WriteLine($"  block \"{block.BlockName}\"{handler}");
            for (var i = 0; i < block.Commands.Count; i++)
            {
                var c = block.Commands[i];
                var disabled = c.Enabled ? string.Empty : " (disabled)";
                output.WriteLine($"    {i}. {CommandEntry(c)}{disabled}: {Summary(c)}");
            }
        }
    }

    private static string CommandEntry(Flow.Command command)
    {
        var info = command.GetType().GetCustomAttribute<CommandInfoAttribute>();
        return info is null ? command.GetType().FullName! : $"{info.Category}/{info.CommandName}";
    }

    private static string HandlerEntry(Flow.EventHandler handler)
    {
        var info = handler.GetType().GetCustomAttribute<EventHandlerInfoAttribute>();
        return info is null ? handler.GetType().FullName! : $"{info.Category}/{info.EventHandlerName}";
    }

    private static string Summary(Flow.Command command)
    {
        try
        {
            return command.GetSummary();
        }
        catch (Exception e)
        {
            // A summary that throws is itself worth showing to the author.
            return $"error: summary failed ({e.GetType().Name}: {e.Message})";
        }
    }
}
