/*
 * Checks which ProofReason BundleProofVerifier gives for a bundle and its proof. Build turns a
 * case name into an Attempt holding the bundle, the proof and the expected facts; Run passes it to
 * the verifier, and Cases pairs the names with verdicts. Two theories share that table, one for
 * the full check and one for the proof without the bundle bytes. Good proofs come from
 * BundleProofSigner, while faulty ones are assembled by hand with real signatures where possible,
 * so that a case carries only the fault it is named after.
 */
using System.Security.Cryptography;
using System.Text;
using Main.Proof;

namespace Main.Tests.Proof;

public sealed class BundleProofVerifierTests : IDisposable
{
    private const string Name = "common";
    private const string Platform = "Android";
    private const string AppVersion = "V2.2.1";
    /// <summary>
    /// The floor cases are built around this number: 6 lies above it, 5 equals it and 4 lies below
    /// it.
    /// </summary>
    private const long Version = 5;

    /// <summary>
    /// These 40 bytes are no real archive, and the good case still passes: the verifier judges
    /// length and digest, not contents.
    /// </summary>
    private static readonly byte[] _bundle = Encoding.UTF8.GetBytes("PK fake bundle bytes for the proof tests");
    private static readonly string _digest = Convert.ToHexStringLower(SHA256.HashData(_bundle));

    /// <summary>
    /// The private half signs and the matching public half is in _trusted, so whatever this key
    /// signs counts as trusted.
    /// </summary>
    private readonly ECDsa _key = TestKeys.LoadPrivate();
    private readonly TrustedKeys _trusted = new([TestKeys.PublicPem]);
    private readonly BundleProofVerifier _verifier;

    /// <summary>
    /// Built here because a field initializer cannot read another instance field such as _trusted.
    /// </summary>
    public BundleProofVerifierTests() => _verifier = new BundleProofVerifier(_trusted);

    public void Dispose()
    {
        _key.Dispose();
        _trusted.Dispose();
    }

    /// <summary>
    /// The defaults describe a caller that expects exactly what GoodProof states, with no version
    /// floor. A case overrides by name only the fact it wants to get wrong.
    /// </summary>
    private sealed record Attempt(byte[] Bundle, byte[] Proof, string Platform = Platform, string AppVersion = AppVersion,
        long? MinVersion = null, string? DigestAtMin = null, string Name = Name);

    private BundleProofResult Run(Attempt a) =>
        _verifier.Verify(a.Bundle, a.Proof, a.Name, a.Platform, a.AppVersion, a.MinVersion, a.DigestAtMin);

    private byte[] GoodProof() => BundleProofSigner.Sign(_bundle, Name, Platform, AppVersion, Version, _key);

    /// <summary>
    /// The starting point for altered payloads: a case changes one member using "with" and signs
    /// the result.
    /// </summary>
    private static BundleProofPayload GoodPayload() =>
        BundleProofSigner.Describe(_bundle, Name, Platform, AppVersion, Version);

    /// <summary>A proof whose payload is the given JSON text, correctly signed by the test key.</summary>
    private byte[] SignedRaw(string payloadJson)
    {
        byte[] payload = Encoding.UTF8.GetBytes(payloadJson);
        // Signs the text exactly as given, so when a malformed payload is refused the signature
        // cannot be the cause. The DER form is the one the verifier accepts.
        byte[] sig = _key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        return BundleProof.WriteDocument(payload, [new BundleProofSignature(TrustedKeys.KeyIdOf(_key), sig)]);
    }

    /// <summary>
    /// The signatures argument is inserted as raw JSON, so it must already be a complete array; the
    /// payload is put in quotes without escaping.
    /// </summary>
    private static string Document(string payloadB64, string signatures) =>
        $$"""{"payload": "{{payloadB64}}", "signatures": {{signatures}}}""";

    /// <summary>
    /// Returns an array with one entry, signed over the raw payload bytes and not over their base64
    /// text.
    /// </summary>
    private string GoodSignatureJson(byte[] payload) =>
        $$"""[{"keyid": "{{TrustedKeys.KeyIdOf(_key)}}", "sig": "{{Convert.ToBase64String(_key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))}}"}]""";

    private Attempt Build(string name)
    {
        byte[] payload = BundleProof.WritePayload(GoodPayload());
        string payloadB64 = Convert.ToBase64String(payload);
        switch (name)
        {
            case "good":
                return new Attempt(_bundle, GoodProof());
            case "payload changed after signing":
            {
                var proof = BundleProof.Read(GoodProof());
                // The payload now says version 6 while the signatures copied from the good proof
                // cover version 5.
                byte[] changed = BundleProof.WritePayload(GoodPayload() with { Version = Version + 1 });
                return new Attempt(_bundle, BundleProof.WriteDocument(changed, proof.Signatures));
            }
            case "signature not DER":
                // A DER sequence starts with byte 0x30, which 64 zero bytes do not.
                return new Attempt(_bundle, BundleProof.WriteDocument(payload,
                    [new BundleProofSignature(TrustedKeys.KeyIdOf(_key), new byte[64])]));
            case "signature in IEEE P1363 form":
                // Without a format argument SignData returns the two numbers side by side, 64
                // bytes for this curve. The signature is mathematically right, but its encoding is
                // not the expected one.
                return new Attempt(_bundle, BundleProof.WriteDocument(payload,
                    [new BundleProofSignature(TrustedKeys.KeyIdOf(_key), _key.SignData(payload, HashAlgorithmName.SHA256))]));
            case "signed by an unknown key":
            {
                using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                // The proof is consistent in itself, but its key id is not in the trusted list,
                // hence UnknownKey.
                return new Attempt(_bundle, BundleProofSigner.Sign(_bundle, Name, Platform, AppVersion, Version, other));
            }
            case "unknown key claims the trusted key id":
            {
                using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                byte[] sig = other.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
                // The claimed id does find the trusted key, whose check then fails, so the verdict
                // is BadSignature and not UnknownKey.
                return new Attempt(_bundle, BundleProof.WriteDocument(payload, [new BundleProofSignature(TrustedKeys.KeyIdOf(_key), sig)]));
            }
            case "wrong name":
                // Differs from the expected name only in its capital letter, so names must be
                // compared with regard to case.
                return new Attempt(_bundle, BundleProofSigner.Sign(GoodPayload() with { Name = "Common" }, _key));
            case "proof of another bundle":
                return new Attempt(_bundle, BundleProofSigner.Sign(_bundle, "gamecommon", Platform, AppVersion, Version, _key));
            case "checked as another bundle":
                // The mirror image of the case before: the proof is the good one and the caller
                // asks for another name.
                return new Attempt(_bundle, GoodProof(), Name: "gamecommon");
            case "wrong platform":
                return new Attempt(_bundle, GoodProof(), Platform: "iOS");
            case "wrong app version":
                return new Attempt(_bundle, GoodProof(), AppVersion: "V2.2.0");
            case "bundle one byte longer":
                // The digest is wrong as well, but 41 bytes against the signed 40 is reported
                // first, as WrongLength.
                return new Attempt([.. _bundle, 0], GoodProof());
            case "bundle one byte changed":
            {
                // _bundle is static and shared between tests, so a copy is altered. Flipping one
                // bit keeps the length, leaving the digest as the only mismatch.
                byte[] changed = (byte[])_bundle.Clone();
                changed[^1] ^= 1;
                return new Attempt(changed, GoodProof());
            }
            case "version below the floor":
                // The digest matches the one known at the floor, yet version 5 below floor 6 is
                // still a rollback.
                return new Attempt(_bundle, GoodProof(), MinVersion: Version + 1, DigestAtMin: _digest);
            case "version at the floor with another digest":
                return new Attempt(_bundle, GoodProof(), MinVersion: Version, DigestAtMin: new string('0', 64));
            case "version at the floor with no known digest":
                // At the floor itself a digest has to be known: null is refused just like a
                // differing one.
                return new Attempt(_bundle, GoodProof(), MinVersion: Version);
            case "version at the floor with the same digest":
                // Passes although the known digest is in upper case, so the hex comparison must
                // ignore case.
                return new Attempt(_bundle, GoodProof(), MinVersion: Version, DigestAtMin: _digest.ToUpperInvariant());
            case "version above the floor":
                // Version 5 lies above floor 4, so the digest known for the floor does not matter,
                // even though it differs.
                return new Attempt(_bundle, GoodProof(), MinVersion: Version - 1, DigestAtMin: new string('0', 64));
            case "extra member in the document":
                // Cuts off the closing brace and appends a further member together with a new
                // brace.
                return new Attempt(_bundle, Encoding.UTF8.GetBytes(
                    Document(payloadB64, GoodSignatureJson(payload)).TrimEnd('}') + """, "note": "x"}"""));
            case "extra member in a signature":
                return new Attempt(_bundle, Encoding.UTF8.GetBytes(
                    Document(payloadB64, GoodSignatureJson(payload).Replace("}]", """, "alg": "ES256"}]"""))));
            case "extra member in the signed payload":
                return new Attempt(_bundle, SignedRaw(Encoding.UTF8.GetString(payload).TrimEnd('}') + ""","comment":"x"}"""));
            case "member missing from the signed payload":
                // Relies on the payload being written without spaces. Were that to change, Replace
                // would find nothing, the proof would stay good and the case would fail with
                // Passed.
                return new Attempt(_bundle, SignedRaw(Encoding.UTF8.GetString(payload).Replace(",\"version\":5", "")));
            case "member twice in the signed payload":
                // Version appears as 5 and then as 9. The reader must refuse this instead of
                // letting one of them win.
                return new Attempt(_bundle, SignedRaw(Encoding.UTF8.GetString(payload).TrimEnd('}') + ""","version":9}"""));
            case "other proof type":
                return new Attempt(_bundle, BundleProofSigner.Sign(GoodPayload() with { Type = "bundle-proof/2" }, _key));
            case "version as a string":
                return new Attempt(_bundle, SignedRaw(Encoding.UTF8.GetString(payload).Replace("\"version\":5", "\"version\":\"5\"")));
            case "negative length":
                return new Attempt(_bundle, SignedRaw(Encoding.UTF8.GetString(payload).Replace($"\"length\":{_bundle.Length}", "\"length\":-1")));
            case "no signatures":
                return new Attempt(_bundle, Encoding.UTF8.GetBytes(Document(payloadB64, "[]")));
            case "payload not base64":
                return new Attempt(_bundle, Encoding.UTF8.GetBytes(Document("not*base64", GoodSignatureJson(payload))));
            case "not JSON":
                return new Attempt(_bundle, Encoding.UTF8.GetBytes("<html>404</html>"));
            case "empty":
                return new Attempt(_bundle, []);
            case "one byte over the cap":
                // Trailing spaces are legal in JSON, so size alone decides: MaxBytes itself still
                // passes and one byte more does not.
                return new Attempt(_bundle, Pad(GoodProof(), BundleProof.MaxBytes + 1));
            case "exactly at the cap":
                return new Attempt(_bundle, Pad(GoodProof(), BundleProof.MaxBytes));
            case "unknown signature before a good one":
            {
                using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                var good = BundleProof.Read(GoodProof()).Signatures[0];
                var stranger = new BundleProofSignature(TrustedKeys.KeyIdOf(other),
                    other.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
                // The stranger comes first, so passing requires the verifier to go on after a key
                // it does not know.
                return new Attempt(_bundle, BundleProof.WriteDocument(payload, [stranger, good]));
            }
            case "bad trusted signature before a good one":
            {
                var good = BundleProof.Read(GoodProof()).Signatures[0];
                // Here the first entry names the trusted key but holds 70 zero bytes; one failed
                // check must not end the search.
                return new Attempt(_bundle, BundleProof.WriteDocument(payload, [good with { Sig = new byte[70] }, good]));
            }
            case "upper-case key id":
            {
                var good = BundleProof.Read(GoodProof()).Signatures[0];
                // The key id lies outside the signed payload, so changing its case leaves the
                // signature valid. Passing shows that the lookup ignores case.
                return new Attempt(_bundle, BundleProof.WriteDocument(payload, [good with { KeyId = good.KeyId.ToUpperInvariant() }]));
            }
            case "byte order mark before the document":
                // The UTF-8 mark is three extra bytes in front of the JSON, which the reader must
                // skip.
                return new Attempt(_bundle, [.. Encoding.UTF8.Preamble, .. GoodProof()]);
            default:
                // A name in Cases with no branch above fails loudly instead of testing nothing.
                throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Needs size to be at least json.Length, as Enumerable.Repeat throws on a negative count.
    /// </summary>
    private static byte[] Pad(byte[] json, int size) => [.. json, .. Enumerable.Repeat((byte)' ', size - json.Length)];

    /// <summary>
    /// The names must match the branches of Build letter for letter. Where a case breaks more than
    /// one rule, the reason given is the one the verifier meets first.
    /// </summary>
    public static TheoryData<string, ProofReason> Cases => new()
    {
        { "good", ProofReason.Passed },
        { "payload changed after signing", ProofReason.BadSignature },
        { "signature not DER", ProofReason.BadSignature },
        { "signature in IEEE P1363 form", ProofReason.BadSignature },
        { "unknown key claims the trusted key id", ProofReason.BadSignature },
        { "signed by an unknown key", ProofReason.UnknownKey },
        { "wrong name", ProofReason.WrongName },
        { "proof of another bundle", ProofReason.WrongName },
        { "checked as another bundle", ProofReason.WrongName },
        { "wrong platform", ProofReason.WrongPlatform },
        { "wrong app version", ProofReason.WrongAppVersion },
        { "bundle one byte longer", ProofReason.WrongLength },
        { "bundle one byte changed", ProofReason.WrongDigest },
        { "version below the floor", ProofReason.Rollback },
        { "version at the floor with another digest", ProofReason.SameVersionDifferentDigest },
        { "version at the floor with no known digest", ProofReason.SameVersionDifferentDigest },
        { "version at the floor with the same digest", ProofReason.Passed },
        { "version above the floor", ProofReason.Passed },
        { "extra member in the document", ProofReason.MalformedProof },
        { "extra member in a signature", ProofReason.MalformedProof },
        { "extra member in the signed payload", ProofReason.MalformedProof },
        { "member missing from the signed payload", ProofReason.MalformedProof },
        { "member twice in the signed payload", ProofReason.MalformedProof },
        { "other proof type", ProofReason.MalformedProof },
        { "version as a string", ProofReason.MalformedProof },
        { "negative length", ProofReason.MalformedProof },
        { "no signatures", ProofReason.MalformedProof },
        { "payload not base64", ProofReason.MalformedProof },
        { "not JSON", ProofReason.MalformedProof },
        { "empty", ProofReason.MalformedProof },
        { "one byte over the cap", ProofReason.ProofTooLarge },
        { "exactly at the cap", ProofReason.Passed },
        { "unknown signature before a good one", ProofReason.Passed },
        { "bad trusted signature before a good one", ProofReason.Passed },
        { "upper-case key id", ProofReason.Passed },
        { "byte order mark before the document", ProofReason.Passed },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Verdict_names_the_first_thing_that_is_wrong(string name, ProofReason expected)
    {
        var result = Run(Build(name));

        Assert.True(expected == result.Reason, $"{name}: expected {expected}, got {result}");
        // Ties the flag to the reason, so a result cannot claim to pass with a failing reason or
        // the other way round.
        Assert.Equal(expected == ProofReason.Passed, result.Passed);
        Assert.False(string.IsNullOrWhiteSpace(result.Detail));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_proof_alone_gives_every_verdict_that_needs_no_bundle_bytes(string name, ProofReason expected)
    {
        // Build also makes a bundle, which is left unused here; only the proof and the expected
        // facts are passed on.
        var a = Build(name);

        var result = _verifier.VerifyProof(a.Proof, a.Name, a.Platform, a.AppVersion, a.MinVersion, a.DigestAtMin);

        // Length and digest are facts of the bytes, which the proof alone cannot show.
        var alone = expected is ProofReason.WrongLength or ProofReason.WrongDigest ? ProofReason.Passed : expected;
        Assert.True(alone == result.Reason, $"{name}: expected {alone}, got {result}");
    }

    [Fact]
    public void Passing_result_carries_the_signed_payload_and_the_key_that_signed_it()
    {
        var result = Run(Build("good"));

        Assert.True(result.Passed, result.ToString());
        // Compares by value: the payload read back from the signed document must equal one
        // described afresh from the same facts.
        Assert.Equal(GoodPayload(), result.Payload);
        Assert.Equal(TrustedKeys.KeyIdOf(_key), result.KeyId);
        Assert.Equal(_digest, result.Payload!.Sha256);
    }

    [Fact]
    public void A_rotated_key_list_accepts_bundles_signed_by_either_key()
    {
        using var next = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Both public keys are trusted together, as during a change of keys. Only the public half
        // of the new one is exported.
        using var trusted = new TrustedKeys([TestKeys.PublicPem, next.ExportSubjectPublicKeyInfoPem()]);
        var verifier = new BundleProofVerifier(trusted);

        foreach (var signer in new[] { _key, next })
        {
            // The floor arguments are left out, so this depends on the signer alone.
            var result = verifier.Verify(_bundle, BundleProofSigner.Sign(_bundle, Name, Platform, AppVersion, Version, signer), Name, Platform, AppVersion);
            Assert.True(result.Passed, result.ToString());
        }
    }
}
