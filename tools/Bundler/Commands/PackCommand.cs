/*
 * Builds the "pack" command, which has BundlePacker turn a folder into bundle bytes in memory,
 * then puts them in place through FileWriter and prints their size.
 */
using System.CommandLine;

namespace Bundler.Commands;

internal static class PackCommand
{
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("DIR") { Description = "Folder whose files become the bundle's entries" };
        var output = new Option<FileInfo>("--out", "-o") { Description = "Bundle file to write", Required = true };
        var command = new Command("pack", "Packs a folder into a bundle (ZIP, sorted entries, fixed timestamps).") { folder, output };
        command.SetAction(CommandGuard.Wrap((parse, console) =>
        {
            var target = parse.GetRequiredValue(output);
            // The target is passed as the path to exclude because it may lie inside the packed
            // folder, where the bundle of an earlier run would otherwise count as input.
            byte[] bundle = BundlePacker.Pack(parse.GetRequiredValue(folder).FullName, exclude: target.FullName);
            FileWriter.WriteReplacing(target.FullName, bundle);
            console.WriteLine($"{target.FullName}: {bundle.Length} bytes");
            return 0;
        }));
        return command;
    }
}
