/*
 * Builds the "sign" command, which reads a bundle whole, signs it together with its name,
 * platform, app version and version number, and writes the proof next to it. The bundle file
 * itself is only read.
 */
using System.CommandLine;
using Main.Proof;

namespace Bundler.Commands;

internal static class SignCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "Bundle to sign" };
        var key = BundleOptions.Key();
        var name = BundleOptions.Name();
        var platform = new Option<string>("--platform", "-p") { Description = "Platform folder, e.g. Android", Required = true };
        var appVersion = BundleOptions.AppVersion();
        var version = BundleOptions.Version();
        var command = new Command("sign", "Writes the proof FILE.sig for a bundle.") { file, key, name, platform, appVersion, version };
        command.SetAction(CommandGuard.Wrap((parse, console) =>
        {
            string bundlePath = parse.GetRequiredValue(file).FullName;
            byte[] bundle = File.ReadAllBytes(bundlePath);
            using var signingKey = BundleOptions.LoadKey(parse.GetRequiredValue(key));
            // The name must be a plain folder name, so "x/common" is refused here, before a proof
            // is written.
            byte[] proof = BundleProofSigner.Sign(bundle, PathSegment.Check(parse.GetRequiredValue(name), "bundle name"),
                parse.GetRequiredValue(platform), parse.GetRequiredValue(appVersion), parse.GetValue(version), signingKey);
            // The suffix is appended to the full file name, so "common" gives "common.sig", the
            // path the verify command looks at by default. An earlier proof there is replaced.
            FileWriter.WriteReplacing(bundlePath + ".sig", proof);
            console.WriteLine($"{bundlePath}.sig: signed by {TrustedKeys.KeyIdOf(signingKey)}");
            return 0;
        }));
        return command;
    }
}
