using System.CommandLine;
using System.Security.Cryptography;
using Main.Proof;

namespace Bundler.Commands;

/// <summary>Options shared by the commands that sign or check a bundle.</summary>
internal static class BundleOptions
{
    public static Option<FileInfo> Key() =>
        new("--key", "-k") { Description = "Private signing key (PEM)", Required = true };

    /// <summary>The bundle's own name, signed into its proof: the last part of the address it is served at.</summary>
    public static Option<string> Name() =>
        new("--name", "-n") { Description = "Bundle name: the last part of its address (\"common\" for the script bundle)", Required = true };

    public static Option<string> AppVersion() =>
        new("--app-version") { Description = "App version folder, e.g. V2.2.1", Required = true };

    public static Option<long> Version()
    {
        var option = new Option<long>("--version") { Description = "Bundle version number; never lower than the last published", Required = true };
        option.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<long>() < 0)
                result.AddError("--version must be 0 or more");
        });
        return option;
    }

    public static ECDsa LoadKey(FileInfo file) => BundleProofSigner.LoadPrivateKey(File.ReadAllText(file.FullName));

    /// <summary>Reads a proof file, stopping just past the cap so the verifier reports an oversized proof.</summary>
    public static byte[] ReadProof(string path)
    {
        using var stream = File.OpenRead(path);
        var buffer = new byte[Math.Min(stream.Length, BundleProof.MaxBytes + 1)];
        stream.ReadExactly(buffer);
        return buffer;
    }
}
