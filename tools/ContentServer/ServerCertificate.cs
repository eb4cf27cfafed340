using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace ContentServer;

/// <summary>
/// The server's self-signed certificate, made on first start and kept in a folder so clients can trust
/// its PEM once. It is made again when it is unreadable, near its end, or does not name every address served.
/// </summary>
public static class ServerCertificate
{
    public const string CertificateFileName = "content-server.pem";
    public const string KeyFileName = "content-server.key.pem";

    private static readonly TimeSpan Lifetime = TimeSpan.FromDays(365);
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(7);

    /// <summary>Loads or makes the certificate for these names; returns it with the path of its PEM.</summary>
    public static (X509Certificate2 Certificate, string PemPath) LoadOrCreate(string folder, IReadOnlyCollection<string> names, TimeProvider time)
    {
        Directory.CreateDirectory(folder);
        string certPath = Path.Combine(folder, CertificateFileName);
        string keyPath = Path.Combine(folder, KeyFileName);
        var now = time.GetUtcNow();

        var existing = TryLoad(certPath, keyPath);
        if (existing != null && existing.NotAfter.ToUniversalTime() - RenewBefore > now.UtcDateTime && names.All(name => existing.MatchesHostname(name)))
            return (ForServer(existing), certPath);
        existing?.Dispose();

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=TaleShell content server", key, HashAlgorithmName.SHA256);
        var altNames = new SubjectAlternativeNameBuilder();
        foreach (string name in names)
        {
            if (IPAddress.TryParse(name, out var ip))
                altNames.AddIpAddress(ip);
            else
                altNames.AddDnsName(name);
        }
        request.CertificateExtensions.Add(altNames.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(now.AddDays(-1), now + Lifetime);

        WriteKey(keyPath, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(certPath, made.ExportCertificatePem() + "\n");
        return (ForServer(made), certPath);
    }

    private static X509Certificate2? TryLoad(string certPath, string keyPath)
    {
        if (!File.Exists(certPath) || !File.Exists(keyPath))
            return null;
        try
        {
            return X509Certificate2.CreateFromPemFile(certPath, keyPath);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or IOException)
        {
            return null;
        }
    }

    // NOTE: a key imported from PEM is ephemeral, which TLS on Windows refuses; a PKCS#12 round trip gives a usable one.
    private static X509Certificate2 ForServer(X509Certificate2 certificate) =>
        X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);

    private static void WriteKey(string path, string pem)
    {
        // The owner-only mode is set only on creation, so an older file is removed first.
        File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var writer = new StreamWriter(new FileStream(path, options));
        writer.Write(pem);
    }
}
