using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Brunela.ServerKit;

/// <summary>
/// The server's development certificate: self-signed for localhost, 127.0.0.1 and ::1, kept in
/// the server's folder and made again when missing, unreadable or near its end. The key file is
/// readable by its owner only; the certificate alone goes beside it as PEM, for the game to trust.
/// </summary>
public static class DevCertificate
{
    public const string KeyFile = "dev-cert.pfx";
    public const string PemFile = "dev-cert.pem";

    /// <summary>The certificate with its private key, loaded or made in <paramref name="folder"/>.</summary>
    public static X509Certificate2 LoadOrCreate(string folder, TextWriter log)
    {
        string keyPath = Path.Combine(folder, KeyFile), pemPath = Path.Combine(folder, PemFile);
        if (File.Exists(keyPath))
        {
            try
            {
                var existing = X509CertificateLoader.LoadPkcs12FromFile(keyPath, null);
                if (existing.NotAfter > DateTime.Now.AddDays(7) && existing.HasPrivateKey)
                {
                    if (!File.Exists(pemPath)) File.WriteAllText(pemPath, existing.ExportCertificatePem());
                    return existing;
                }
                existing.Dispose();
                log.WriteLine($"The development certificate in {keyPath} is near its end: making a new one.");
            }
            catch (CryptographicException)
            {
                log.WriteLine($"{keyPath} is not a readable certificate: making a new one.");
            }
        }

        X509Certificate2 made = Create();
        Directory.CreateDirectory(folder);
        byte[] pfx = made.Export(X509ContentType.Pkcs12);
        using (var stream = new FileStream(keyPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            stream.Write(pfx);
        }
        File.WriteAllText(pemPath, made.ExportCertificatePem());
        log.WriteLine($"Made a development certificate: {pemPath}");
        return made;
    }

    /// <summary>A self-signed server certificate for this machine's names, valid for a year.</summary>
    public static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using X509Certificate2 made = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(365));
        // Through PKCS#12 so the key is usable by the TLS layer on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }
}
