/*
 * Checks the proof format in both directions against the openssl command line. One test builds a
 * payload, signature and key id with openssl and hands them to BundleProofVerifier; the other
 * signs with BundleProofSigner and lets openssl check the result. Both exchange data as files in a
 * temporary directory that belongs to the test instance and is deleted by Dispose.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Main.Proof;

namespace Main.Tests.Proof;

/// <summary>A proof made with openssl alone must verify: the format does not depend on our signer.</summary>
public sealed class OpensslProofTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the two tests can use the same file names
    /// without meeting.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("proof-openssl-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [OpensslFact]
    public async Task Proof_signed_by_openssl_dgst_verifies()
    {
        byte[] bundle = RandomNumberGenerator.GetBytes(3000);
        string digest = Convert.ToHexStringLower(SHA256.HashData(bundle));
        // Own member order and spacing: only the bytes matter, not how our signer lays them out.
        string payloadText = $$"""
            { "sha256": "{{digest}}", "length": {{bundle.Length}}, "version": 12,
              "appVersion": "V2.2.1", "platform": "StandaloneWindows64", "name": "common", "type": "bundle-proof/1" }
            """;
        string payloadPath = Path.Combine(_dir, "payload.json");
        // Written without a byte order mark. The signature covers the file byte for byte, and the
        // same bytes are read back below for the proof.
        await File.WriteAllTextAsync(payloadPath, payloadText, new UTF8Encoding(false));
        string sigPath = Path.Combine(_dir, "payload.sig");
        string spkiPath = Path.Combine(_dir, "pub.der");

        await Openssl("dgst", "-sha256", "-sign", TestKeys.PrivatePemPath, "-out", sigPath, payloadPath);
        await Openssl("pkey", "-pubin", "-in", TestKeys.PublicPemPath, "-outform", "DER", "-out", spkiPath);

        // The key id is the lowercase hex SHA-256 of the public key in DER form, here taken from
        // openssl's own export so that our key id code is not part of the calculation.
        string keyId = Convert.ToHexStringLower(SHA256.HashData(await File.ReadAllBytesAsync(spkiPath)));
        string proof = $$"""
            {"payload": "{{Convert.ToBase64String(await File.ReadAllBytesAsync(payloadPath))}}",
             "signatures": [{"keyid": "{{keyId}}", "sig": "{{Convert.ToBase64String(await File.ReadAllBytesAsync(sigPath))}}"}]}
            """;

        using var trusted = new TrustedKeys([TestKeys.PublicPem]);
        // The expected name, platform, versions and digest repeat the values in the payload text;
        // the bundle is passed too, with its 3000 bytes matching the stated length.
        var result = new BundleProofVerifier(trusted).Verify(bundle, Encoding.UTF8.GetBytes(proof), "common", "StandaloneWindows64", "V2.2.1", 12, digest);

        Assert.True(result.Passed, result.ToString());
        Assert.Equal(keyId, result.KeyId);
    }

    [OpensslFact]
    public async Task Proof_from_our_signer_verifies_with_openssl()
    {
        using var key = TestKeys.LoadPrivate();
        var proof = BundleProof.Read(BundleProofSigner.Sign(new byte[10], "common", "iOS", "V2.2.1", 1, key));
        // The payload bytes are written exactly as read from the proof; serializing them again
        // could change the layout and break the signature.
        string payloadPath = Path.Combine(_dir, "payload.json");
        string sigPath = Path.Combine(_dir, "payload.sig");
        await File.WriteAllBytesAsync(payloadPath, proof.PayloadBytes);
        await File.WriteAllBytesAsync(sigPath, proof.Signatures[0].Sig);

        string output = await Openssl("dgst", "-sha256", "-verify", TestKeys.PublicPemPath, "-signature", sigPath, payloadPath);

        Assert.Contains("Verified OK", output);
    }

    private static async Task<string> Openssl(params string[] args)
    {
        var start = new ProcessStartInfo("openssl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both pipes are read while the process runs. Reading one to its end first could hang if
        // openssl filled the other.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"openssl {string.Join(' ', args)} failed: {await stderr}");
        return await stdout;
    }
}
