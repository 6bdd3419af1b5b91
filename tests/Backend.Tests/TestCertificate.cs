/*
 * Makes a short-lived TLS server certificate and a client handler that accepts it without any
 * change to the machine's trust store. The certificate from Create is for the server side, and the
 * same one goes to TrustingOnly, whose handler checks the certificate a server presents against
 * it.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Backend.Tests;

/// <summary>A self-signed server certificate for 127.0.0.1, ::1 and localhost, made for one test.</summary>
internal static class TestCertificate
{
    public static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=starhive-backend-test", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false)); // server authentication
        var now = DateTimeOffset.UtcNow;
        // Starting five minutes back keeps a small clock difference from making the certificate
        // not yet valid.
        return request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));
    }

    /// <summary>
    /// A handler that trusts exactly <paramref name="trusted"/>: the chain is built with it as the
    /// only root, and the name must match.
    /// </summary>
    public static SocketsHttpHandler TrustingOnly(X509Certificate2 trusted) => new()
    {
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            {
                // Chain errors are masked out because a self-signed certificate is unknown to the
                // system's roots; a name mismatch or a missing certificate still leaves a bit set
                // and is refused here.
                if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None)
                {
                    return false;
                }

                using var chain = new X509Chain();
                chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                chain.ChainPolicy.CustomTrustStore.Add(trusted);
                chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                using var presented = new X509Certificate2(certificate);
                // A self-signed certificate is its own root, so the last chain element must be the
                // trusted one.
                return chain.Build(presented) && chain.ChainElements[^1].Certificate.Thumbprint == trusted.Thumbprint;
            },
        },
    };
}
