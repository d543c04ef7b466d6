/*
 * Starts the development server over HTTPS and checks who accepts its certificate. The server
 * tests start a run through DevServerKit with a certificate folder, take the address and the CA
 * file path from the running server, and fetch a page with a client from TrustingOnly. That client
 * leaves the verdict to DevCertificates.ValidateAgainstCa, which the last test calls directly,
 * with no server at all.
 */
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using DevServer;

namespace Tools.Tests.DevServerTests;

public class HttpsTests
{
    /// <summary>A client that trusts only the given CA file, through the certificate callback.</summary>
    static HttpClient TrustingOnly(string caPem, List<string> seenThumbprints = null)
    {
        var ca = X509Certificate2.CreateFromPem(File.ReadAllText(caPem));
        var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, cert, _, errors) =>
            {
                // The callback runs once per TLS handshake, not per request, so the list counts
                // new connections.
                seenThumbprints?.Add(cert.Thumbprint);
                return DevCertificates.ValidateAgainstCa(ca, cert, errors);
            },
        };
        return new HttpClient(handler);
    }

    [Fact]
    public async Task TlsIsTrustedThroughTheWrittenCaOnlyAndTheCertificateIsReused()
    {
        await using var kit = new DevServerKit();
        string certDir = Path.Combine(kit.Dir, "certs");
        // Port 0 fixes no number, so the requests below take their address from HttpsUrl.
        var s = await kit.StartAsync(o => { o.HttpsPort = 0; o.CertDir = certDir; });

        Assert.StartsWith("https://127.0.0.1:", s.HttpsUrl);
        Assert.Equal(Path.Combine(certDir, DevCertificates.CaFileName), s.CaCertPemPath);
        Assert.StartsWith("-----BEGIN CERTIFICATE-----", File.ReadAllText(s.CaCertPemPath));

        using (var plain = new HttpClient())
        {
            var e = await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetStringAsync(s.HttpsUrl + "/auth/speedtest"));
            // A refused connection would also surface as HttpRequestException; the inner type ties
            // the failure to the TLS handshake.
            Assert.IsType<AuthenticationException>(e.InnerException);
        }

        var seen = new List<string>();
        using (var trusting = TrustingOnly(s.CaCertPemPath, seen))
            Assert.Equal("ok", await trusting.GetStringAsync(s.HttpsUrl + "/auth/speedtest"));

        // A CA made elsewhere does not vouch for this server.
        await using var other = new DevServerKit();
        var (otherCert, otherCa) = DevCertificates.LoadOrCreate(Path.Combine(other.Dir, "certs"));
        // Only the CA path is needed here, and the caller has to dispose the server certificate
        // that comes with it.
        otherCert.Dispose();
        using (var wrong = TrustingOnly(otherCa))
            await Assert.ThrowsAsync<HttpRequestException>(() => wrong.GetStringAsync(s.HttpsUrl + "/auth/speedtest"));

        // A later run on the same folder keeps the same CA and server certificate.
        string caText = File.ReadAllText(s.CaCertPemPath);
        await s.StopAsync();
        var again = await kit.StartAsync(o => { o.HttpsPort = 0; o.CertDir = certDir; });
        using (var trusting = TrustingOnly(again.CaCertPemPath, seen))
            Assert.Equal("ok", await trusting.GetStringAsync(again.HttpsUrl + "/auth/speedtest"));
        Assert.Equal(caText, File.ReadAllText(again.CaCertPemPath));
        // Each client has its own handler and so its own connection: one thumbprint from before
        // the restart and one from after it.
        Assert.Equal(2, seen.Count);
        Assert.Equal(seen[0], seen[1]);
    }

    [Fact]
    public async Task DamagedCertificateFilesAreMadeAnew()
    {
        await using var kit = new DevServerKit();
        string certDir = Path.Combine(kit.Dir, "certs");
        DevCertificates.LoadOrCreate(certDir).server.Dispose();
        // The CA and certificate files stay as they were; spoiling the key alone must be enough to
        // trigger a new set.
        File.WriteAllText(Path.Combine(certDir, DevCertificates.KeyFileName), "garbage");

        var s = await kit.StartAsync(o => { o.HttpsPort = 0; o.CertDir = certDir; });

        using var trusting = TrustingOnly(s.CaCertPemPath);
        Assert.Equal("ok", await trusting.GetStringAsync(s.HttpsUrl + "/auth/speedtest"));
    }

    [Fact]
    public void ValidatorRefusesANameMismatchEvenFromTheTrustedCa()
    {
        var dir = Path.Combine(Path.GetTempPath(), "devserver-ca-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (server, caPem) = DevCertificates.LoadOrCreate(dir);
            using (server)
            {
                var ca = X509Certificate2.CreateFromPem(File.ReadAllText(caPem));
                // A private CA is not in the system store, so chain errors are the normal case,
                // and the validator must accept them for this CA.
                Assert.True(DevCertificates.ValidateAgainstCa(ca, server, System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));
                // Same CA and certificate as above; the added name flag is the only difference, so
                // it alone causes the refusal.
                Assert.False(DevCertificates.ValidateAgainstCa(ca, server,
                    System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors | System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
