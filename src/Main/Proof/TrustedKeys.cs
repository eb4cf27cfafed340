using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Main.Proof;

/// <summary>
/// The public keys a bundle proof may be signed with, by key id (lower-case hex SHA-256 of the key's DER
/// SubjectPublicKeyInfo). Only ECDSA P-256 keys are accepted; anything else is refused when the set is built,
/// so a wrong setting shows at start and not as a failed check later.
/// </summary>
public sealed class TrustedKeys : IDisposable
{
    private const string EcPublicKeyOid = "1.2.840.10045.2.1";
    private const string P256Oid = "1.2.840.10045.3.1.7";

    private readonly Dictionary<string, ECDsa> _byKeyId = new(StringComparer.Ordinal);

    /// <summary>Builds the set from PEM texts; each text may hold one or more "PUBLIC KEY" blocks.</summary>
    /// <exception cref="FormatException">A text holds no public key, or a key that is not ECDSA P-256.</exception>
    public TrustedKeys(IEnumerable<string> pems)
    {
        int index = 0;
        try
        {
            foreach (string pem in pems)
            {
                index++;
                AddAll(pem, index);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int Count => _byKeyId.Count;

    public IEnumerable<string> KeyIds => _byKeyId.Keys;

    /// <summary>The key with this id, or null when it is not trusted.</summary>
    public ECDsa? Find(string keyId) => _byKeyId.GetValueOrDefault(keyId);

    /// <summary>Key id of a DER SubjectPublicKeyInfo.</summary>
    public static string KeyIdOf(ReadOnlySpan<byte> subjectPublicKeyInfo) =>
        Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo));

    /// <summary>Key id of a key's public half.</summary>
    public static string KeyIdOf(ECDsa key) => KeyIdOf(key.ExportSubjectPublicKeyInfo());

    public void Dispose()
    {
        foreach (var key in _byKeyId.Values)
            key.Dispose();
        _byKeyId.Clear();
    }

    private static bool IsP256(ECCurve curve) =>
        curve.IsNamed && (curve.Oid.Value == P256Oid || curve.Oid.FriendlyName is "nistP256" or "ECDSA_P256" or "prime256v1");

    private void AddAll(string pem, int index)
    {
        ReadOnlySpan<char> rest = pem;
        int found = 0;
        while (PemEncoding.TryFind(rest, out var fields))
        {
            var label = rest[fields.Label];
            if (label.SequenceEqual("PUBLIC KEY"))
            {
                Add(Convert.FromBase64String(rest[fields.Base64Data].ToString()), index);
                found++;
            }
            else if (label.EndsWith("PRIVATE KEY", StringComparison.Ordinal))
            {
                throw new FormatException($"trusted key {index} is a private key; give its public half only");
            }
            rest = rest[fields.Location.End..];
        }
        if (found == 0)
            throw new FormatException($"trusted key {index} holds no PEM \"PUBLIC KEY\" block");
    }

    private void Add(byte[] spki, int index)
    {
        string algorithm;
        try
        {
            algorithm = PublicKey.CreateFromSubjectPublicKeyInfo(spki, out _).Oid.Value ?? "";
        }
        catch (CryptographicException e)
        {
            throw new FormatException($"trusted key {index} is not a readable public key: {e.Message}", e);
        }
        if (algorithm != EcPublicKeyOid)
            throw new FormatException($"trusted key {index} is not an ECDSA key (algorithm {algorithm}); only ECDSA P-256 keys are accepted");

        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(spki, out _);
            var curve = key.ExportParameters(false).Curve;
            if (!IsP256(curve))
                throw new FormatException($"trusted key {index} is on curve {curve.Oid.FriendlyName ?? curve.Oid.Value ?? "(explicit)"}; only ECDSA P-256 keys are accepted");
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new FormatException($"trusted key {index} is not a readable ECDSA key: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
        // The same key listed twice is harmless; keep the first.
        if (!_byKeyId.TryAdd(KeyIdOf(spki), key))
            key.Dispose();
    }
}
