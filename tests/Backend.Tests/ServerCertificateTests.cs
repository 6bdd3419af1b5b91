/*
 * Puts unusable certificate files on disk, one kind per case, and checks that
 * ServerCertificate.Load refuses each with an InvalidDataException that gives the reason and names
 * the file at fault.
 */
using System.Security.Cryptography.X509Certificates;
using TestSupport;

namespace Backend.Tests;

public sealed class ServerCertificateTests
{
    /// <summary>
    /// The first value selects the case in the switch below. "missing" has none there, so nothing
    /// is written and the path stays empty.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        // what the file is, the reason
        { "missing", "certificate not found" },
        { "a folder", "is a directory, not a regular file" },
        { "not a certificate", "not a usable certificate" },
        { "pkcs12 with another password", "not a usable certificate" },
        { "pem without its key", "not a usable certificate" },
        { "pem with a missing key file", "certificate key not found" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void UnusableCertificateIsRefusedNamingTheFile(string what, string reason)
    {
        using var certificate = TestCertificate.Create();
        using var folder = new TempDirectory();
        string path = folder.File("server.cert");
        string? key = null;
        string? password = null;
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "not a certificate":
                File.WriteAllBytes(path, [0x30, 0x82, 0x01, 0x00, 1, 2, 3]);
                break;
            case "pkcs12 with another password":
                File.WriteAllBytes(path, certificate.Export(X509ContentType.Pkcs12, "right"));
                password = "wrong";
                break;
            case "pem without its key":
                // The exported PEM text holds the certificate without its private key, and key
                // stays null, so Load has no key to find.
                File.WriteAllText(path, certificate.ExportCertificatePem());
                break;
            case "pem with a missing key file":
                File.WriteAllText(path, certificate.ExportCertificatePem());
                // Only the path is made and no file is written, so the certificate can be read and
                // the key is what is missing. The message must then name this path and not the
                // certificate's.
                key = folder.File("server.key");
                break;
        }

        var error = Assert.Throws<InvalidDataException>(() => ServerCertificate.Load(path, key, password));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Contains(what == "pem with a missing key file" ? key! : path, error.Message, StringComparison.Ordinal);
        // Carries weight in the case that passes "wrong" as the password: the message must not
        // repeat it.
        Assert.DoesNotContain("wrong", error.Message, StringComparison.Ordinal);
    }
}
