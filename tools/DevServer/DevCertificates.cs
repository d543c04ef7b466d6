using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace DevServer;

/// <summary>
/// The development TLS certificates: a self-signed CA and a server certificate for 127.0.0.1, ::1 and
/// localhost signed by it. Made on first use and reused afterwards. The CA's private key is never
/// written: when the server certificate has to be renewed, both are made anew and the CA file changes.
/// The server key is written as unencrypted PKCS#8 readable by the owner only, as development
/// certificates usually are; it protects nothing but loopback test traffic.
/// </summary>
public static class DevCertificates
{
    public const string CaFileName = "devserver-ca.pem";
    public const string CertFileName = "devserver-cert.pem";
    public const string KeyFileName = "devserver-key.pem";

    static readonly object InProcessLock = new object();

    /// <summary>The server certificate with its key, and the path of the CA certificate PEM.</summary>
    public static (X509Certificate2 server, string caPemPath) LoadOrCreate(string dir, Action<string> log = null)
    {
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        string caPath = Path.Combine(dir, CaFileName);
        string certPath = Path.Combine(dir, CertFileName);
        string keyPath = Path.Combine(dir, KeyFileName);

        lock (InProcessLock)
        using (AcquireFileLock(Path.Combine(dir, "devserver-cert.lock")))
        {
            var existing = TryLoad(caPath, certPath, keyPath);
            if (existing != null) return (existing, caPath);

            log?.Invoke("making development certificates in " + dir);
            var (ca, server, key) = Create();
            using (ca)
            using (key)
            {
                WriteAtomically(caPath, ca.ExportCertificatePem() + "\n", secret: false);
                WriteAtomically(keyPath, key.ExportPkcs8PrivateKeyPem() + "\n", secret: true);
                WriteAtomically(certPath, server.ExportCertificatePem() + "\n", secret: false);
            }
            return (server, caPath);
        }
    }

    static X509Certificate2 TryLoad(string caPath, string certPath, string keyPath)
    {
        if (!File.Exists(caPath) || !File.Exists(certPath) || !File.Exists(keyPath)) return null;
        try
        {
            var server = X509Certificate2.CreateFromPemFile(certPath, keyPath);
            using var ca = X509Certificate2.CreateFromPem(File.ReadAllText(caPath));
            if (server.NotAfter < DateTime.Now.AddDays(7) || !server.HasPrivateKey || !ChainsTo(ca, server))
            {
                server.Dispose();
                return null;
            }
            return server;
        }
        catch (CryptographicException)
        {
            return null; // damaged files are replaced
        }
    }

    static (X509Certificate2 ca, X509Certificate2 server, RSA key) Create()
    {
        var now = DateTimeOffset.UtcNow;
        using var caKey = RSA.Create(2048);
        var caReq = new CertificateRequest("CN=Corvane DevServer CA, O=Corvane development", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        caReq.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        caReq.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        caReq.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caReq.PublicKey, false));
        var ca = caReq.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));

        var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddIpAddress(IPAddress.Loopback);
        san.AddIpAddress(IPAddress.IPv6Loopback);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(req.PublicKey, false));
        req.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(ca, true, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7f;
        using var signed = req.Create(ca, now.AddDays(-1), now.AddYears(2), serial);
        var server = signed.CopyWithPrivateKey(key);
        return (ca, server, key);
    }

    /// <summary>
    /// A server-certificate check that trusts exactly the given CA: the host name must match and the
    /// chain must end in that CA. Meant for clients' "extra trusted root" setting.
    /// </summary>
    public static bool ValidateAgainstCa(X509Certificate2 ca, X509Certificate2 cert, SslPolicyErrors errors)
    {
        if (cert == null || ca == null) return false;
        if ((errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None) return false;
        if (errors == SslPolicyErrors.None) return true; // already trusted by the system
        return ChainsTo(ca, cert);
    }

    static bool ChainsTo(X509Certificate2 ca, X509Certificate2 cert)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(ca);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (!chain.Build(cert)) return false;
        var root = chain.ChainElements[chain.ChainElements.Count - 1].Certificate;
        return root.RawData.AsSpan().SequenceEqual(ca.RawData);
    }

    /// <summary>An HttpClientHandler that trusts the CA of the given PEM file in addition to nothing else.</summary>
    public static HttpClientHandler CreateTrustingHandler(string caPemPath)
    {
        var ca = X509Certificate2.CreateFromPem(File.ReadAllText(caPemPath));
        return new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, cert, _, errors) => ValidateAgainstCa(ca, cert, errors),
        };
    }

    static void WriteAtomically(string path, string text, bool secret)
    {
        string tmp = path + "." + Environment.ProcessId + ".tmp";
        if (secret && !OperatingSystem.IsWindows())
        {
            using var fs = new FileStream(tmp, new FileStreamOptions
            {
                Mode = FileMode.Create, Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
            using var w = new StreamWriter(fs);
            w.Write(text);
        }
        else
        {
            File.WriteAllText(tmp, text);
        }
        File.Move(tmp, path, overwrite: true);
    }

    static FileStream AcquireFileLock(string path)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50); // another server instance is making the certificates
            }
        }
    }
}
