/*
 * Exercises the bundler's command line from key creation through packing, signing, verifying and
 * publishing. Run calls the tool in-process and hands back its exit code and captured text, while
 * a few tests also use BundlePacker, BundleProofVerifier or BundleProof directly to check results
 * by a second route. Signing needs an existing bundle and verifying needs its signature, so the
 * order of calls within a test matters. Files go to a temporary folder owned by the test instance.
 */
using System.IO.Compression;
using Bundler;
using Main.Proof;

namespace Tools.Tests;

public sealed class BundlerTests : IDisposable
{
    /// <summary>
    /// This key pair is read from the test output folder. Tests sign with the private half and
    /// verify with the public half; the round-trip test uses the public half as a key that did not
    /// sign the bundle.
    /// </summary>
    private static readonly string TestKey = Path.Combine(AppContext.BaseDirectory, "keys", "test-signing-key.pem");
    private static readonly string TestPublicKey = Path.Combine(AppContext.BaseDirectory, "keys", "test-signing-key.pub.pem");

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// New writers are made per call, so the returned text belongs to that one command. Success is
    /// code 0, and the refusals tested here give 1 with the reason in Error.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = BundlerCli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The files are written in an order that differs from their sorted names, which lets the
    /// packing test see the sorting.
    /// </summary>
    private string MakeSource()
    {
        _temp.Write("src/ScriptRuntime.dll.bytes", "assembly bytes");
        _temp.Write("src/Scenes/Title.scene.json", "{}");
        _temp.Write("src/Sounds/a.wav", "RIFF");
        return _temp["src"];
    }

    /// <summary>
    /// One signed bundle is verified four times, changing one condition at a time: all matching,
    /// another platform, a changed byte, and another trusted key.
    /// </summary>
    [Fact]
    public void Keygen_pack_sign_verify_round_trip_and_a_changed_byte_fails()
    {
        string key = _temp["k/release.pem"];
        string pub = _temp["k/release.pub.pem"];
        string bundle = _temp["out/common"];

        Assert.Equal(0, Run("keygen", "--out", key, "--public", pub).Code);
        Assert.Equal(0, Run("pack", MakeSource(), "-o", bundle).Code);
        Assert.Equal(0, Run("sign", bundle, "--key", key, "--name", "common", "--platform", "Android", "--app-version", "V2.2.1", "--version", "7").Code);
        // No --sig is given, so the signature is looked for beside the bundle, at the path that
        // the next call spells out.
        var ok = Run("verify", bundle, "--trusted", pub, "--name", "common", "--platform", "Android", "--app-version", "V2.2.1");
        Assert.True(ok.Code == 0, ok.Error);
        Assert.Contains("version 7", ok.Output);

        var otherPlatform = Run("verify", bundle, "--sig", bundle + ".sig", "--trusted", pub, "-n", "common", "--platform", "iOS", "--app-version", "V2.2.1");
        Assert.Equal(1, otherPlatform.Code);
        Assert.Contains("WrongPlatform", otherPlatform.Error);

        byte[] bytes = File.ReadAllBytes(bundle);
        // Flipping one bit in the middle keeps the length the same, so only the digest can reveal
        // the change.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(bundle, bytes);
        var tampered = Run("verify", bundle, "--trusted", pub, "--name", "common", "--platform", "Android", "--app-version", "V2.2.1");
        Assert.Equal(1, tampered.Code);
        Assert.Contains("WrongDigest", tampered.Error);

        // The bundle is still altered here, yet the answer is UnknownKey and not WrongDigest: the
        // signing key is judged before the content.
        var untrusted = Run("verify", bundle, "--trusted", TestPublicKey, "--name", "common", "--platform", "Android", "--app-version", "V2.2.1");
        Assert.Equal(1, untrusted.Code);
        Assert.Contains("UnknownKey", untrusted.Error);
    }

    /// <summary>
    /// A second keygen on the same path must fail and leave the first key's text untouched, since a
    /// replaced private key could not be recovered.
    /// </summary>
    [Fact]
    public void Keygen_never_overwrites_a_key_and_keeps_it_private_to_its_owner()
    {
        string key = _temp["k.pem"];
        Assert.Equal(0, Run("keygen", "--out", key).Code);
        string first = File.ReadAllText(key);

        var again = Run("keygen", "--out", key);

        Assert.Equal(1, again.Code);
        Assert.Contains("exists already", again.Error);
        Assert.Equal(first, File.ReadAllText(key));
        // Unix file modes are not supported on Windows, so the check for owner-only read and write
        // is made elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
    }

    [Fact]
    public void Pack_gives_the_same_bytes_for_the_same_files_with_sorted_slash_names()
    {
        string source = MakeSource();
        byte[] first = BundlePacker.Pack(source);
        // New file times are set between the two packs, so equal bytes prove that the times on
        // disk do not get into the archive.
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, new DateTime(2020, 5, 6, 7, 8, 9, DateTimeKind.Utc));

        byte[] second = BundlePacker.Pack(source);

        Assert.Equal(first, second);
        using var zip = new ZipArchive(new MemoryStream(second));
        // The order is ordinal on the full path: "Scenes" comes before "ScriptRuntime" because e
        // sorts before r.
        Assert.Equal(["Scenes/Title.scene.json", "ScriptRuntime.dll.bytes", "Sounds/a.wav"], zip.Entries.Select(e => e.FullName));
    }

    /// <summary>
    /// The refusal has to come before any output is written, so no bundle file may exist
    /// afterwards.
    /// </summary>
    [Fact]
    public void Pack_refuses_names_that_differ_only_in_letter_case()
    {
        _temp.Write("src/Title.png", "a");
        _temp.Write("src/title.PNG", "b");

        var result = Run("pack", _temp["src"], "-o", _temp["common"]);

        Assert.Equal(1, result.Code);
        Assert.Contains("letter case", result.Error);
        Assert.False(File.Exists(_temp["common"]));
    }

    /// <summary>
    /// Two base paths times two platforms give four folders. Each platform needs a proof of its own
    /// because the platform is part of what is verified, so the bundle is checked against the proof
    /// in its own folder.
    /// </summary>
    [Fact]
    public void Publish_writes_release_and_dev_trees_that_verify_for_each_platform()
    {
        string tree = _temp["tree"];
        var result = Run("publish", MakeSource(), "--out", tree, "--name", "common", "--key", TestKey, "--app-version", "V2.2.1", "--version", "3",
            "--platform", "Android", "StandaloneWindows64");
        Assert.True(result.Code == 0, result.Error);

        using var trusted = new TrustedKeys([File.ReadAllText(TestPublicKey)]);
        var verifier = new BundleProofVerifier(trusted);
        foreach (string basePath in new[] { "hot/update/ddl", "test/hot/update/ddl" })
            foreach (string platform in new[] { "Android", "StandaloneWindows64" })
            {
                string folder = Path.Combine(tree, basePath, "V2.2.1", "latest", platform);
                var verdict = verifier.Verify(File.ReadAllBytes(Path.Combine(folder, "common")), File.ReadAllBytes(Path.Combine(folder, "common.sig")),
                    "common", platform, "V2.2.1");
                Assert.True(verdict.Passed, $"{folder}: {verdict}");
                Assert.Equal(3, verdict.Payload!.Version);
                Assert.Contains(verdict.Payload.Sha256, File.ReadAllText(Path.Combine(folder, "common.manifest")));
            }
        // Files with a .tmp- part in their name must not remain once publishing has succeeded.
        Assert.Empty(Directory.EnumerateFiles(tree, "*.tmp-*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Given a file instead of a folder, publish must pass the bytes through without packing them
    /// again.
    /// </summary>
    [Fact]
    public void Publish_of_a_bundle_file_serves_those_very_bytes()
    {
        byte[] bundle = BundlePacker.Pack(MakeSource());
        string file = _temp["built/common"];
        Directory.CreateDirectory(_temp["built"]);
        File.WriteAllBytes(file, bundle);

        var result = Run("publish", file, "-o", _temp["tree"], "-n", "common", "-k", TestKey, "--app-version", "V2.2.1", "--version", "2", "-p", "string");

        Assert.True(result.Code == 0, result.Error);
        Assert.Equal(bundle, File.ReadAllBytes(_temp["tree/test/hot/update/ddl/V2.2.1/latest/string/common"]));
    }

    [Fact]
    public void Published_manifest_changes_with_the_bundle_and_stays_when_nothing_changed()
    {
        string source = MakeSource();
        string tree = _temp["tree"];
        string manifest = Path.Combine(tree, "hot/update/ddl/V2.2.1/latest/iOS/common.manifest");
        // The option --version stands last without a value, so each run below appends its own
        // number.
        string[] publish = ["publish", source, "-o", tree, "-n", "common", "-k", TestKey, "--app-version", "V2.2.1", "-p", "iOS", "--version"];

        Run([.. publish, "1"]);
        string first = File.ReadAllText(manifest);
        Run([.. publish, "1"]);
        string unchanged = File.ReadAllText(manifest);
        File.AppendAllText(Path.Combine(source, "Sounds", "a.wav"), "more");
        // The version stays at 1, so only the longer sound file can account for the changed
        // manifest. The equal first two manifests show in turn that it holds nothing that varies
        // from run to run, such as a time.
        Run([.. publish, "1"]);
        string changedBundle = File.ReadAllText(manifest);

        Assert.Equal(first, unchanged);
        Assert.NotEqual(first, changedBundle);
    }

    /// <summary>
    /// Each row spoils one option and leaves the others valid, so the refusal can only come from
    /// that value. Separators of both kinds and the bare parent name are covered.
    /// </summary>
    [Theory]
    [InlineData("--platform", "../evil")]
    [InlineData("--platform", "a/b")]
    [InlineData("--platform", "..")]
    [InlineData("--app-version", "..\\V1")]
    [InlineData("--name", "../evil")]
    [InlineData("--name", "..")]
    public void Publish_refuses_names_that_are_not_plain_folders(string option, string value)
    {
        string[] args = ["publish", MakeSource(), "-o", _temp["tree"], "-k", TestKey, "--version", "1",
            "--name", option == "--name" ? value : "common",
            "--app-version", option == "--app-version" ? value : "V2.2.1", "--platform", option == "--platform" ? value : "Android"];

        var result = Run(args);

        Assert.Equal(1, result.Code);
        Assert.Contains("not a plain folder name", result.Error);
        // The tree folder itself may exist after the refusal, but it must not hold a file. The
        // next check looks beside the tree, where a parent step in a name could lead.
        Assert.False(Directory.Exists(_temp["tree"]) && Directory.EnumerateFiles(_temp["tree"], "*", SearchOption.AllDirectories).Any());
        Assert.False(Directory.Exists(_temp["evil"]));
    }

    /// <summary>
    /// The RSA key is well-formed PKCS#8 PEM, so it is turned down for its algorithm and not for
    /// its format, and no signature file may be left.
    /// </summary>
    [Fact]
    public void Sign_refuses_a_key_that_is_not_P256()
    {
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        string key = _temp.Write("rsa.pem", rsa.ExportPkcs8PrivateKeyPem());
        string bundle = _temp.Write("common", "bytes");

        var result = Run("sign", bundle, "--key", key, "--name", "common", "--platform", "iOS", "--app-version", "V2.2.1", "--version", "1");

        Assert.Equal(1, result.Code);
        Assert.Contains("ECDSA", result.Error);
        Assert.False(File.Exists(bundle + ".sig"));
    }

    /// <summary>
    /// The name in the proof comes from the --name option. A bundle signed as gamecommon therefore
    /// fails when verified as common, even though its key, platform and bytes all match.
    /// </summary>
    [Fact]
    public void Sign_and_publish_put_the_bundles_own_name_in_its_proof_and_verify_demands_it()
    {
        string key = TestKey;
        string bundle = _temp["out/gamecommon"];
        Assert.Equal(0, Run("pack", MakeSource(), "-o", bundle).Code);
        Assert.Equal(0, Run("sign", bundle, "-k", key, "-n", "gamecommon", "-p", "string", "--app-version", "V2.2.1", "--version", "1").Code);

        var asScript = Run("verify", bundle, "-t", TestPublicKey, "-n", "common", "-p", "string", "--app-version", "V2.2.1");
        var asItself = Run("verify", bundle, "-t", TestPublicKey, "-n", "gamecommon", "-p", "string", "--app-version", "V2.2.1");

        Assert.Equal(1, asScript.Code);
        Assert.Contains("WrongName", asScript.Error);
        Assert.True(asItself.Code == 0, asItself.Error);

        // The source file is called gamecommon but is published as bandgame. The served files, the
        // proof and the manifest all have to take the new name, and the .sig beside the source
        // must not come along.
        var published = Run("publish", bundle, "-o", _temp["tree"], "-n", "bandgame", "-k", key, "--app-version", "V2.2.1", "--version", "1", "-p", "string");
        Assert.True(published.Code == 0, published.Error);
        string folder = _temp["tree/hot/update/ddl/V2.2.1/latest/string"];
        Assert.Equal(["bandgame", "bandgame.manifest", "bandgame.sig"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("bandgame", BundleProof.Read(File.ReadAllBytes(Path.Combine(folder, "bandgame.sig"))).Payload.Name);
        Assert.StartsWith("name: bandgame\n", File.ReadAllText(Path.Combine(folder, "bandgame.manifest")));
    }

    /// <summary>
    /// The arguments are otherwise complete, so the missing name alone causes the refusal. It must
    /// come before any output: no signature beside the bundle and no publish tree.
    /// </summary>
    [Theory]
    [InlineData("sign")]
    [InlineData("publish")]
    [InlineData("verify")]
    public void Sign_publish_and_verify_need_the_bundle_name(string command)
    {
        string bundle = _temp.Write("common", "bytes");
        string[] args = command switch
        {
            "sign" => ["sign", bundle, "-k", TestKey, "-p", "iOS", "--app-version", "V2.2.1", "--version", "1"],
            "publish" => ["publish", bundle, "-o", _temp["tree"], "-k", TestKey, "-p", "iOS", "--app-version", "V2.2.1", "--version", "1"],
            _ => ["verify", bundle, "-t", TestPublicKey, "-p", "iOS", "--app-version", "V2.2.1"],
        };

        var result = Run(args);

        Assert.Equal(1, result.Code);
        Assert.Contains("--name", result.Error);
        Assert.False(File.Exists(bundle + ".sig"));
        Assert.False(Directory.Exists(_temp["tree"]));
    }
}
