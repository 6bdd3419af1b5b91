/*
 * Starts back-ends on different addresses and checks who may read or write what. A server bound
 * beyond loopback is tried with no token, a wrong one, the read token and the bearer token, then
 * with a browser's Basic login and over HTTPS; loopback servers show where the rules are looser.
 * The tests hand LocalBackend.StartAsync a function that receives a data directory and returns the
 * BackendOptions, mostly built directly rather than parsed from a command line. Requests then go
 * through the client that LocalBackend sets up for the address really bound.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Backend.Testing;

namespace Backend.Tests;

/// <summary>
/// The back-end bound beyond loopback (on every address); the requests still go only to
/// 127.0.0.1, but the server sees a bind that other machines could reach.
/// </summary>
public sealed class BackendExposureTests
{
    /// <summary>
    /// Must differ from LocalBackend.TestToken, or the read and write columns of Paths could not
    /// expect different answers.
    /// </summary>
    private const string ReadToken = "read-token.b25seS1yZWFkcw";

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests do not collide. InsecureHttp is set
    /// because this address is served without a certificate. Passing null as readToken gives a
    /// server that has no read token at all.
    /// </summary>
    private static BackendOptions Exposed(string data, string? readToken = ReadToken) => new()
    {
        Host = "0.0.0.0",
        Port = 0,
        InsecureHttp = true,
        DataDirectory = data,
        Token = LocalBackend.TestToken,
        ReadToken = readToken,
    };

    /// <summary>
    /// Any path other than exactly "events" gets the exception report, so a new POST row for
    /// another path needs its own case here.
    /// </summary>
    private static StringContent Body(string path) =>
        new(path == "events" ? "{\"events\":[{\"id\":\"e1\",\"name\":\"level_start\",\"time\":1}]}" : "{\"message\":\"boom\"}", Encoding.UTF8, "application/json");

    /// <summary>
    /// The rows fall into four groups. The probe is open to all. The page and the read-outs take
    /// either token. The game's own paths, including both POSTs, take only the bearer token. An
    /// unknown path answers 401 to everyone but the holder of the bearer token, who gets 404, so
    /// other callers cannot learn which paths exist.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, HttpStatusCode, HttpStatusCode, HttpStatusCode> Paths => new()
    {
        // method, path, answer without a token, with a wrong one, with the read token, with the bearer token
        { "GET", "remoteConfig", HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK },
        { "GET", "", HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.OK },
        { "GET", "?name=level_start", HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.OK },
        { "GET", "events?limit=5", HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.OK },
        { "GET", "exceptions", HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.OK },
        { "GET", "api/funnel?sim=include", HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.OK },
        { "GET", "api/dashboard", HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.OK },
        { "GET", "api/experiment", HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.OK },
        { "GET", "info", HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK },
        { "GET", "mobile/configs/starhive/1.0.0", HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK },
        { "POST", "events", HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK },
        { "POST", "exceptions", HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK },
        { "GET", "no/such/path", HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.NotFound },
        { "GET", "REMOTECONFIG", HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK }, // the route, whatever its case
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task BeyondLoopbackEveryPathButTheProbeNeedsAToken(
        string method, string path, HttpStatusCode none, HttpStatusCode wrong, HttpStatusCode read, HttpStatusCode write)
    {
        await using var backend = await LocalBackend.StartAsync(data => Exposed(data));
        // Makes sure the server really is bound to every address; on a loopback bind the read-outs
        // would be open and the table would not hold.
        Assert.StartsWith("http://0.0.0.0:", backend.Server.BoundAddresses.Single(), StringComparison.Ordinal);
        Assert.Equal("127.0.0.1", backend.BaseAddress.Host);

        foreach (var (token, expected) in new[] { ((string?)null, none), ("not-the-token", wrong), (ReadToken, read), (LocalBackend.TestToken, write) })
        {
            using var request = LocalBackend.Authorized(new HttpMethod(method), path, token, method == "POST" ? Body(path) : null);
            using var response = await backend.Client.SendAsync(request);
            // The message names the method, path and token, because one test run covers four
            // requests and a bare status mismatch would not say which of them failed.
            Assert.True(expected == response.StatusCode, method + " /" + path + " with " + (token ?? "no token") + ": " + response.StatusCode + ", not " + expected);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                // First, not Single as on loopback: the page also offers a Basic challenge here,
                // and Bearer has to come ahead of it.
                Assert.Equal("Bearer", response.Headers.WwwAuthenticate.First().Scheme);
                Assert.DoesNotContain("device", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }
        }

        // Checked after the loop, when both valid tokens have been sent to this path.
        Assert.DoesNotContain(backend.Log.Lines, l => l.Contains(ReadToken, StringComparison.Ordinal) || l.Contains(LocalBackend.TestToken, StringComparison.Ordinal));
    }

    /// <summary>
    /// A browser cannot be told to send a bearer token from its login box, so the page and
    /// read-outs also take a token as the password of a Basic login.
    /// </summary>
    [Fact]
    public async Task ABrowserReadsThePageWithEitherTokenAsItsPasswordAndNothingElse()
    {
        await using var backend = await LocalBackend.StartAsync(data => Exposed(data));
        // The user name is always "anyone"; the token travels only in the part after the colon.
        static AuthenticationHeaderValue Basic(string password) =>
            new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("anyone:" + password)));
        // Undecodable base64 and a value with no colon must both end as an ordinary 401, not as a
        // server error. In the last row the password is right but the path does not take Basic at
        // all.
        var cases = new (string Path, AuthenticationHeaderValue Authorization, HttpStatusCode Expected)[]
        {
            ("", Basic(ReadToken), HttpStatusCode.OK),
            ("events", Basic(LocalBackend.TestToken), HttpStatusCode.OK),
            ("", Basic("wrong"), HttpStatusCode.Unauthorized),
            ("", new("Basic", "not base64!"), HttpStatusCode.Unauthorized),
            ("", new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(ReadToken))), HttpStatusCode.Unauthorized), // no user name part
            ("info", Basic(LocalBackend.TestToken), HttpStatusCode.Unauthorized), // the game's paths take only the bearer token
        };
        foreach (var (path, authorization, expected) in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // The header class does not check that the parameter is base64, so the malformed value
            // reaches the server as written.
            request.Headers.Authorization = authorization;
            using var response = await backend.Client.SendAsync(request);
            Assert.True(expected == response.StatusCode, "/" + path + " with " + authorization + ": " + response.StatusCode);
            // The empty path is the page itself. The refused /info request is left out, as this
            // test expects no Basic challenge there.
            if (response.StatusCode == HttpStatusCode.Unauthorized && path.Length == 0)
            {
                // the challenge that makes a browser ask
                Assert.Contains(response.Headers.WwwAuthenticate, c => c.Scheme == "Basic");
            }
        }
    }

    [Fact]
    public async Task WithoutAReadTokenOnlyTheBearerTokenReads()
    {
        await using var backend = await LocalBackend.StartAsync(data => Exposed(data, readToken: null));
        // With no read token configured, the value that reads in the other tests is just another
        // wrong token, while the bearer token still reads.
        foreach (var (token, expected) in new[] { ((string?)null, HttpStatusCode.Unauthorized), (ReadToken, HttpStatusCode.Unauthorized), (LocalBackend.TestToken, HttpStatusCode.OK) })
        {
            using var request = LocalBackend.Authorized(HttpMethod.Get, "events", token);
            using var response = await backend.Client.SendAsync(request);
            Assert.Equal(expected, response.StatusCode);
        }
    }

    [Fact]
    public async Task OnLoopbackThePageAndReadOutsStayOpenAndTheRestNeedsTheToken()
    {
        await using var backend = await LocalBackend.StartAsync();
        // No request here carries a token. The first three paths would answer 401 on a server
        // bound beyond loopback.
        foreach (string path in new[] { "/", "/events", "/exceptions", "/remoteConfig" })
        {
            using var response = await backend.Client.GetAsync(path);
            Assert.True(response.StatusCode == HttpStatusCode.OK, path + ": " + response.StatusCode);
        }

        using var unknown = await backend.Client.GetAsync("/no/such/path");
        // The answer is 401 and not 404, so even on loopback a caller without the token is not
        // told that the path is missing.
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);
    }

    [Fact]
    public async Task AnIPv4AddressWrittenAsIPv6IsBoundAsLoopbackWithTheRealPort()
    {
        await using var backend = await LocalBackend.StartAsync(data => new BackendOptions
        {
            Host = "::ffff:127.0.0.1",
            Port = 0,
            DataDirectory = data,
            Token = LocalBackend.TestToken,
        });

        // The reported address must be the plain IPv4 form, with the port the system chose in
        // place of the requested 0. The client's base address has to carry the same port, or its
        // requests would go nowhere.
        var bound = new Uri(backend.Server.BoundAddresses.Single());
        Assert.Equal(("http", "127.0.0.1"), (bound.Scheme, bound.Host));
        Assert.NotEqual(0, bound.Port);
        Assert.Equal(bound.Port, backend.BaseAddress.Port);
        using var events = await backend.Client.GetAsync("/events"); // loopback: the read-outs are open
        Assert.Equal(HttpStatusCode.OK, events.StatusCode);
    }

    [Fact]
    public async Task UrlsBindEachAddressWithItsRealPort()
    {
        // The address list is taken from a real parse of --urls, and a failed parse throws with
        // its reason, so the test cannot go on with no addresses. The data directory and token
        // still come from the test.
        await using var backend = await LocalBackend.StartAsync(data => new BackendOptions
        {
            Urls = BackendOptions.TryParse(["--urls", "http://127.0.0.1:0;http://[::1]:0"], _ => null, out var parsed, out string error) ? parsed!.Urls : throw new InvalidOperationException(error),
            DataDirectory = data,
            Token = LocalBackend.TestToken,
        });

        var bound = backend.Server.BoundAddresses.Select(a => new Uri(a)).ToList();
        // Sorting makes the result independent of the order in which the server lists its
        // addresses: in ordinal order "1" comes before "[". Uri.Host keeps the brackets of an IPv6
        // address.
        Assert.Equal(["127.0.0.1", "[::1]"], bound.Select(u => u.Host).Order(StringComparer.Ordinal));
        Assert.All(bound, u => Assert.NotEqual(0, u.Port));
    }

    /// <summary>
    /// These texts are also the labels of the switch in the test. The last form is handled by its
    /// default branch, so a misspelt or new text would quietly run as that form.
    /// </summary>
    public static TheoryData<string> CertificateForms => new() { "pkcs12 with a password", "pem with its key beside it", "pem with the key inside" };

    [Theory]
    [MemberData(nameof(CertificateForms))]
    public async Task HttpsIsServedBeyondLoopbackWithTheGivenCertificate(string form)
    {
        // Declared before the server, and so disposed after it: the client's trust check uses this
        // certificate for as long as requests are made.
        using var certificate = TestCertificate.Create();
        using var folder = new TestSupport.TempDirectory();
        string path;
        string? key = null;
        string? password = null;
        switch (form)
        {
            case "pkcs12 with a password":
                path = folder.File("server.pfx");
                password = "pfx-password";
                // The PKCS#12 export holds the certificate and its private key in one file,
                // protected by the password that the options pass on below.
                File.WriteAllBytes(path, certificate.Export(X509ContentType.Pkcs12, password));
                break;
            case "pem with its key beside it":
                path = folder.File("server.pem");
                key = folder.File("server.key");
                File.WriteAllText(path, certificate.ExportCertificatePem());
                // GetECDsaPrivateKey returns null for any other kind of key, so the test
                // certificate has to use an elliptic-curve key for both PEM forms.
                File.WriteAllText(key, certificate.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());
                break;
            default:
                path = folder.File("server.pem");
                // The line break is needed because the exported PEM text does not end with one,
                // and the key's BEGIN line must start on its own line. The key path stays null, so
                // the server has to find the key in the certificate file.
                File.WriteAllText(path, certificate.ExportCertificatePem() + "\n" + certificate.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());
                break;
        }

        // InsecureHttp is not set: the certificate alone must be enough to serve this address. The
        // second argument makes the client accept this self-made certificate, which the system
        // would not trust.
        await using var backend = await LocalBackend.StartAsync(
            data => new BackendOptions
            {
                Host = "0.0.0.0",
                Port = 0,
                DataDirectory = data,
                Token = LocalBackend.TestToken,
                CertificatePath = path,
                CertificateKeyPath = key,
                CertificatePassword = password,
            },
            TestCertificate.TrustingOnly(certificate));

        string bound = backend.Server.BoundAddresses.Single();
        Assert.StartsWith("https://0.0.0.0:", bound, StringComparison.Ordinal);
        Assert.Equal(("https", "127.0.0.1"), (backend.BaseAddress.Scheme, backend.BaseAddress.Host));
        using (var probe = await backend.Client.GetAsync("remoteConfig"))
        {
            Assert.Equal(HttpStatusCode.OK, probe.StatusCode);
        }

        // HTTPS does not replace the token: the same read is refused without one and answered with
        // one.
        using (var refused = await backend.Client.GetAsync("events"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }

        using (var request = LocalBackend.Authorized(HttpMethod.Get, "events"))
        using (var read = await backend.Client.SendAsync(request))
        {
            Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        }

        // a client that trusts only the system's roots refuses the certificate; plain HTTP gets no answer
        using var systemTrust = new HttpClient { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        // ThrowsAsync wants exactly this type. A timeout would surface as a cancelled task instead
        // and fail the test, so a server that merely hangs does not pass.
        await Assert.ThrowsAsync<HttpRequestException>(() => systemTrust.GetAsync("remoteConfig"));
        // Only the scheme changes; the port stays, so plain HTTP is spoken to the port that
        // expects TLS.
        using var plain = new HttpClient { BaseAddress = new UriBuilder(backend.BaseAddress) { Scheme = "http" }.Uri, Timeout = TimeSpan.FromSeconds(60) };
        // Either outcome is fine: a dropped connection, or a reply with a status other than 200.
        // If the reply were 200, the inner assertion's own exception would be recorded, and the
        // check below would reject it because it is not an HttpRequestException.
        var answer = await Record.ExceptionAsync(async () =>
        {
            using var response = await plain.GetAsync("remoteConfig");
            Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
        });
        Assert.True(answer is null or HttpRequestException, answer?.ToString());
    }
}
