/*
 * Locates the key pair under "keys" beside the test assembly and loads it from there, so the
 * working directory does not matter.
 */
using System.Security.Cryptography;

namespace Main.Tests.Proof;

/// <summary>The committed test key pair, copied beside the test assembly.</summary>
internal static class TestKeys
{
    public static string PrivatePemPath => Path.Combine(AppContext.BaseDirectory, "keys", "test-signing-key.pem");

    public static string PublicPemPath => Path.Combine(AppContext.BaseDirectory, "keys", "test-signing-key.pub.pem");

    public static string PublicPem => File.ReadAllText(PublicPemPath);

    /// <summary>
    /// Returns a new key on each call; the caller owns it and must dispose it.
    /// </summary>
    public static ECDsa LoadPrivate()
    {
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(PrivatePemPath));
        return key;
    }
}
