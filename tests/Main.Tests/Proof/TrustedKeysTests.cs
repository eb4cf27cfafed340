/*
 * Tests which key texts TrustedKeys accepts. The refusal theory maps a kind name to a PEM text
 * built by Pem and expects a FormatException that names the reason and the key's position. The
 * other test covers several keys in one text and repeated keys.
 */
using System.Security.Cryptography;
using Main.Proof;

namespace Main.Tests.Proof;

public sealed class TrustedKeysTests
{
    public static TheoryData<string, string> RefusedKeys => new()
    {
        { "rsa", "not an ECDSA key" },
        { "p384", "only ECDSA P-256" },
        { "p521", "only ECDSA P-256" },
        { "private", "private key" },
        { "garbage", "no PEM \"PUBLIC KEY\"" },
        { "certificate only", "no PEM \"PUBLIC KEY\"" },
    };

    /// <summary>
    /// Generates the RSA and other-curve keys on demand. Theory rows carry just the short kind
    /// name, which keeps test names readable and free of key text.
    /// </summary>
    private static string Pem(string kind)
    {
        switch (kind)
        {
            case "rsa":
            {
                using var rsa = RSA.Create(2048);
                return rsa.ExportSubjectPublicKeyInfoPem();
            }
            case "p384":
            {
                using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP384);
                return ec.ExportSubjectPublicKeyInfoPem();
            }
            case "p521":
            {
                using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP521);
                return ec.ExportSubjectPublicKeyInfoPem();
            }
            case "private":
                return File.ReadAllText(TestKeys.PrivatePemPath);
            case "garbage":
                return "not a key at all";
            case "certificate only":
                return "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----\n";
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(RefusedKeys))]
    public void Anything_but_a_P256_public_key_is_refused_with_a_clear_error(string kind, string expectedText)
    {
        // The good key comes first, so the bad one is second and the message must say "trusted key
        // 2": positions count from one.
        var error = Assert.Throws<FormatException>(() => new TrustedKeys([TestKeys.PublicPem, Pem(kind)]));

        Assert.Contains(expectedText, error.Message);
        Assert.Contains("trusted key 2", error.Message);
    }

    [Fact]
    public void One_text_may_hold_several_keys_and_a_repeated_key_counts_once()
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string both = TestKeys.PublicPem + "\n" + other.ExportSubjectPublicKeyInfoPem();

        // Three PEM blocks go in, two in the first text and one in the second. The test key
        // appears twice, so the count is 2.
        using var trusted = new TrustedKeys([both, TestKeys.PublicPem]);

        Assert.Equal(2, trusted.Count);
        Assert.NotNull(trusted.Find(TrustedKeys.KeyIdOf(other)));
    }
}
