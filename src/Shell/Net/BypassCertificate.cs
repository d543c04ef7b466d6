using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine.Networking;

namespace Corvane.Net;

/// <summary>
/// The certificate handler every web request of the client carries. Despite its name it bypasses nothing: it
/// applies the platform's standard validation (chain of trust and host name), plus the development root the
/// engine may be told to trust.
/// </summary>
public class BypassCertificate : CertificateHandler
{
    /// <summary>The one shared handler; requests that share it also share one connection pool.</summary>
    public static readonly BypassCertificate Shared = new();

    public static bool Exist() => true;

    public override bool ValidateCertificate(X509Certificate2 certificate, X509Chain chain, SslPolicyErrors errors) =>
        WebRequest.StandardValidation(certificate, chain, errors);
}
