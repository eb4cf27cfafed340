/*
 * Builds the "publish" command, which takes a folder or a finished bundle and fills a content tree
 * with it. The action gets the bundle bytes into memory, loads the signing key, then leaves
 * signing and writing for each platform to ContentTree.Publish. Failures that CommandGuard expects
 * become an error line and exit code 1.
 */
using System.CommandLine;

namespace Bundler.Commands;

internal static class PublishCommand
{
    public static Command Create()
    {
        var input = new Argument<FileSystemInfo>("INPUT") { Description = "Bundle folder (packed first) or bundle file" };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "Root of the content tree", Required = true };
        var key = BundleOptions.Key();
        var name = BundleOptions.Name();
        var appVersion = BundleOptions.AppVersion();
        var version = BundleOptions.Version();
        // One -p may take several values, as in "-p Android iOS", so an INPUT placed straight
        // after them would be read as another platform.
        var platforms = new Option<string[]>("--platform", "-p")
        {
            Description = "Platform folder; repeat for more (Android, iOS, StandaloneOSX, StandaloneWindows64, string)",
            Required = true,
            AllowMultipleArgumentsPerToken = true,
        };
        var command = new Command("publish", "Writes bundle, proof and manifest into a content tree, release and DEV paths.")
        {
            input, output, key, name, appVersion, version, platforms,
        };
        command.SetAction(CommandGuard.Wrap((parse, console) =>
        {
            var source = parse.GetRequiredValue(input);
            // An existing folder is packed. Otherwise the path itself is tested as a file,
            // whichever FileSystemInfo type the parser chose, and a path that is neither is
            // refused.
            byte[] bundle = source switch
            {
                DirectoryInfo dir when dir.Exists => BundlePacker.Pack(dir.FullName),
                _ when File.Exists(source.FullName) => File.ReadAllBytes(source.FullName),
                _ => throw new BundlerException($"{source} is neither a folder nor a file"),
            };
            // Loaded before Publish writes anything, so an unreadable key leaves the tree
            // untouched.
            using var signingKey = BundleOptions.LoadKey(parse.GetRequiredValue(key));
            string root = parse.GetRequiredValue(output).FullName;
            var written = ContentTree.Publish(root, parse.GetRequiredValue(name), bundle, signingKey, parse.GetRequiredValue(appVersion), parse.GetValue(version),
                parse.GetRequiredValue(platforms));
            // Paths are relative to the root, six for each distinct platform: bundle, proof and
            // manifest under two bases, so two platforms print twelve lines.
            foreach (string path in written)
                console.WriteLine(path);
            console.WriteLine($"published {bundle.Length} bytes, version {parse.GetValue(version)}, into {root}");
            return 0;
        }));
        return command;
    }
}
