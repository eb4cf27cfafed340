/*
 * Builds the "keygen" command, which makes a P-256 key pair, saves the private half to a new file
 * and, if asked, the public half to another. The action runs inside CommandGuard.Wrap, so a
 * refusal ends as one error line and exit code 1.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Main.Proof;

namespace Bundler.Commands;

internal static class KeygenCommand
{
    public static Command Create()
    {
        var output = new Option<FileInfo>("--out", "-o") { Description = "Private key file to create (PEM, PKCS#8)", Required = true };
        var publicOut = new Option<FileInfo?>("--public") { Description = "Also write the public half here (PEM)" };
        var command = new Command("keygen", "Makes a new ECDSA P-256 signing key.") { output, publicOut };
        command.SetAction(CommandGuard.Wrap((parse, console) =>
        {
            var keyFile = parse.GetRequiredValue(output);
            var publicFile = parse.GetValue(publicOut);
            // Checked before any key exists, so this refusal leaves no private key file behind.
            // WriteReplacing below would overwrite the public file without asking.
            if (publicFile != null && File.Exists(publicFile.FullName))
                throw new BundlerException($"{publicFile} exists already");
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            // The private half goes first because WriteSecret refuses an existing file; on that
            // refusal the public file is not written either.
            FileWriter.WriteSecret(keyFile.FullName, key.ExportPkcs8PrivateKeyPem() + "\n");
            console.WriteLine($"private key: {keyFile.FullName} (keep it out of any repository)");
            if (publicFile != null)
            {
                FileWriter.WriteReplacing(publicFile.FullName, System.Text.Encoding.ASCII.GetBytes(key.ExportSubjectPublicKeyInfoPem() + "\n"));
                console.WriteLine($"public key: {publicFile.FullName}");
            }
            console.WriteLine($"key id: {TrustedKeys.KeyIdOf(key)}");
            return 0;
        }));
        return command;
    }
}
