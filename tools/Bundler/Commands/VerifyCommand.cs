/*
 * Builds the "verify" command, which checks a bundle and its proof against the given public keys
 * and the expected name, platform and app version. The outcome sets the exit code: 0 when the
 * check passes, 1 when it fails or when CommandGuard catches an expected error.
 */
using System.CommandLine;
using Main.Proof;

namespace Bundler.Commands;

internal static class VerifyCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "Bundle to check" };
        var sig = new Option<FileInfo?>("--sig") { Description = "Proof file (default: FILE.sig)" };
        var trusted = new Option<FileInfo[]>("--trusted", "-t") { Description = "Trusted public key (PEM); repeat for more", Required = true };
        var name = BundleOptions.Name();
        var platform = new Option<string>("--platform", "-p") { Description = "Platform folder the bundle must be for", Required = true };
        var appVersion = BundleOptions.AppVersion();
        var command = new Command("verify", "Checks a bundle against its proof as the launcher does.") { file, sig, trusted, name, platform, appVersion };
        command.SetAction(CommandGuard.Wrap((parse, console) =>
        {
            string bundlePath = parse.GetRequiredValue(file).FullName;
            // Without --sig the proof is sought where the sign command puts it, at the bundle path
            // plus ".sig".
            string proofPath = parse.GetValue(sig)?.FullName ?? bundlePath + ".sig";
            using var keys = new TrustedKeys(parse.GetRequiredValue(trusted).Select(f => File.ReadAllText(f.FullName)));
            var result = new BundleProofVerifier(keys).Verify(File.ReadAllBytes(bundlePath), BundleOptions.ReadProof(proofPath),
                parse.GetRequiredValue(name), parse.GetRequiredValue(platform), parse.GetRequiredValue(appVersion));
            if (result.Passed)
            {
                console.WriteLine($"OK {result.Detail}");
                return 0;
            }
            // A failed check is a result, not an exception, so it is reported here and bypasses
            // the guard's catch. Both give exit code 1; only the "FAILED" or "error:" prefix tells
            // them apart.
            parse.InvocationConfiguration.Error.WriteLine($"FAILED {result.Reason}: {result.Detail}");
            return 1;
        }));
        return command;
    }
}
