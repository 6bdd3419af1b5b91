using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Backend;

/// <summary>
/// The certificate HTTPS is served with, from a PKCS#12 file or a PEM file (the key in the same
/// file or in its own). Each file is read as a regular file of bounded size.
/// </summary>
public static class ServerCertificate
{
    /// <summary>Largest certificate or key file read, in bytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Loads the certificate with its private key.</summary>
    /// <exception cref="InvalidDataException">A file cannot be read, is not a certificate or key, or the password is wrong; the message names the file and the reason.</exception>
    public static X509Certificate2 Load(string path, string? keyPath, string? password)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes = BoundedFile.Read(path, MaxFileBytes, "certificate");
        try
        {
            X509Certificate2 certificate;
            if (keyPath is null && !IsPem(bytes))
            {
                certificate = X509CertificateLoader.LoadPkcs12(bytes, password);
            }
            else
            {
                string pem = Encoding.UTF8.GetString(bytes);
                string keyPem = keyPath is null ? pem : Encoding.UTF8.GetString(BoundedFile.Read(keyPath, MaxFileBytes, "certificate key"));
                using var fromPem = string.IsNullOrEmpty(password)
                    ? X509Certificate2.CreateFromPem(pem, keyPem)
                    : X509Certificate2.CreateFromEncryptedPem(pem, keyPem, password);

                // a key read from PEM lives only in memory; TLS on some systems wants it in a PKCS#12 store
                certificate = X509CertificateLoader.LoadPkcs12(fromPem.Export(X509ContentType.Pkcs12), null);
            }

            if (!certificate.HasPrivateKey)
            {
                certificate.Dispose();
                throw new InvalidDataException(path + ": the certificate has no private key (give it with --cert-key PATH, or use a PKCS#12 file that holds it)");
            }

            return certificate;
        }
        catch (CryptographicException ex)
        {
            throw new InvalidDataException(path + ": not a usable certificate (" + ex.Message.TrimEnd('.') + "; a PKCS#12 file needs its password, a PEM certificate its key)", ex);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException(path + ": not a usable certificate (" + ex.Message.TrimEnd('.') + ")", ex);
        }
    }

    private static bool IsPem(ReadOnlySpan<byte> bytes) =>
        bytes.IndexOf("-----BEGIN "u8) is >= 0 and < 1024;
}
