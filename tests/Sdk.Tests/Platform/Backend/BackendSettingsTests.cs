using Platform.Backend;

namespace Sdk.Tests.Platform.Backend;

public sealed class BackendSettingsTests
{
    private const string Packaged = "packaged.token.value";

    private static Func<string, string?> Environment(string? address = null, string? token = null) => name => name switch
    {
        BackendSettings.AddressVariable => address,
        BackendSettings.TokenVariable => token,
        _ => null,
    };

    [Fact]
    public void NoOptionAndNoVariableIsOffline()
    {
        Assert.True(BackendSettings.TryParse(["--headless", "--frames", "10"], Environment(), Packaged, out var settings, out _));
        Assert.False(settings.IsOnline);
        Assert.Null(settings.Address);
        Assert.Throws<InvalidOperationException>(() => settings.Resolve("events"));
    }

    public static TheoryData<string[], string?, string> Accepted => new()
    {
        // command line, STARHIVE_BACKEND, base address
        { ["--backend", "http://localhost:5280"], null, "http://localhost:5280/" },
        { ["--backend=http://127.0.0.1:5280/"], null, "http://127.0.0.1:5280/" },
        { ["--backend", "http://127.0.0.7:1"], null, "http://127.0.0.7:1/" },
        { ["--backend", "http://[::1]:5280"], null, "http://[::1]:5280/" },
        { ["--backend", "https://api.example.org/quillon"], null, "https://api.example.org/quillon/" },
        { [], "https://cfg.example.org", "https://cfg.example.org/" },
        { ["--backend", "http://localhost:1"], "https://cfg.example.org", "http://localhost:1/" }, // the option wins
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void AddressFromOptionThenEnvironment(string[] args, string? variable, string expected)
    {
        Assert.True(BackendSettings.TryParse(args, Environment(variable), Packaged, out var settings, out string error), error);
        Assert.True(settings.IsOnline);
        Assert.Equal(expected, settings.Address!.ToString());
    }

    public static TheoryData<string[], string> Refused => new()
    {
        { ["--backend"], "--backend needs a URL" },
        { ["--backend", "--headless"], "--backend needs a URL" },
        { ["--backend", "http://localhost:1", "--backend=http://localhost:2"], "given twice" },
        { ["--backend", "localhost:5280"], "must be an http:// or https:// URL" },
        { ["--backend", "ftp://localhost/"], "must be an http:// or https:// URL" },
        { ["--backend", "/relative"], "must be an http:// or https:// URL" },
        { ["--backend", "http://example.org"], "plain HTTP to another machine (example.org)" },
        { ["--backend", "http://192.168.1.5:5280"], "plain HTTP to another machine" },
        { ["--backend", "http://localhost.example.org"], "plain HTTP to another machine" },
        { ["--backend", "https://user:secret@api.example.org"], "must not hold a user name or password" },
        { ["--backend", "https://api.example.org/?token=abc"], "must not hold a query or fragment" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void BadAddressIsRefusedWithItsReason(string[] args, string reason)
    {
        Assert.False(BackendSettings.TryParse(args, Environment(), Packaged, out var settings, out string error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(settings.IsOnline);
    }

    [Fact]
    public void BadAddressInTheEnvironmentNamesTheVariable()
    {
        Assert.False(BackendSettings.TryParse([], Environment("http://example.org"), Packaged, out _, out string error));
        Assert.Contains(BackendSettings.AddressVariable, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("events", "https://api.example.org/quillon/events")]
    [InlineData("info", "https://api.example.org/quillon/info")]
    [InlineData("/remoteConfig", "https://api.example.org/quillon/remoteConfig")]
    [InlineData("mobile/configs/starhive/1.0.0?request_id=123456789", "https://api.example.org/quillon/mobile/configs/starhive/1.0.0?request_id=123456789")]
    public void EveryPathIsUnderTheOneAddress(string path, string expected)
    {
        Assert.True(BackendSettings.TryParse(["--backend", "https://api.example.org/quillon"], Environment(), Packaged, out var settings, out _));
        Assert.Equal(expected, settings.Resolve(path).ToString());
    }

    [Fact]
    public void TokenFromTheEnvironmentElseThePackagedSettings()
    {
        Assert.True(BackendSettings.TryParse(["--backend", "http://localhost:1"], Environment(token: "from.environment"), Packaged, out var fromEnvironment, out _));
        Assert.True(BackendSettings.TryParse(["--backend", "http://localhost:1"], Environment(), Packaged, out var packaged, out _));

        Assert.Equal("from.environment", fromEnvironment.Token);
        Assert.Equal(Packaged, packaged.Token);
        Assert.Equal("the packaged settings", packaged.TokenSource);
    }

    [Theory]
    [InlineData(new string[0], null, null, false)]
    [InlineData(new[] { "--headless" }, null, "from.environment", false)]
    [InlineData(new[] { "--backend", "http://localhost:1" }, null, "from.environment", false)]
    [InlineData(new[] { "--backend", "http://localhost:1" }, null, null, true)]
    [InlineData(new string[0], "https://cfg.example.org", null, true)]
    public void PackagedTokenIsReadOnlyWhenAnAddressNeedsIt(string[] args, string? address, string? token, bool read)
    {
        bool wasRead = false;
        Assert.True(BackendSettings.TryParse(args, Environment(address, token), () =>
        {
            wasRead = true;
            return Packaged;
        }, out var settings, out string error), error);

        Assert.Equal(read, wasRead);
        Assert.Equal(address is not null || args.Length > 1, settings.IsOnline);
    }

    [Theory]
    [InlineData("two words")]
    [InlineData("line\r\nX-Injected: 1")]
    public void TokenThatCouldBreakTheHeaderIsRefusedWithoutShowingIt(string token)
    {
        Assert.False(BackendSettings.TryParse(["--backend", "http://localhost:1"], Environment(token: token), Packaged, out _, out string error));
        Assert.Contains("spaces or control characters", error, StringComparison.Ordinal);
        Assert.DoesNotContain(token.Trim(), error, StringComparison.Ordinal);
    }

    [Fact]
    public void OnlineWithoutAnyTokenIsRefused()
    {
        Assert.False(BackendSettings.TryParse(["--backend", "http://localhost:1"], Environment(), packagedToken: null, out _, out string error));
        Assert.Contains(BackendSettings.TokenVariable, error, StringComparison.Ordinal);
    }

    [Fact]
    public void TextNeverShowsTheToken()
    {
        Assert.True(BackendSettings.TryParse(["--backend", "https://api.example.org"], Environment(token: "do.not.show"), Packaged, out var settings, out _));
        Assert.Equal("https://api.example.org/", settings.ToString());
        Assert.Equal("offline", BackendSettings.Offline.ToString());
    }

    [Fact]
    public void PackagedTokenIsTheLocalBackendsDevelopmentToken()
    {
        string? token = BackendSettings.PackagedToken();
        Assert.False(string.IsNullOrEmpty(token));
        Assert.Equal(3, token.Split('.').Length); // shaped like a web token: three base64url parts
        Assert.Equal(global::Backend.BackendOptions.PackagedToken(global::Backend.BackendOptions.DefaultTokenPath), token);
    }

    [Fact]
    public async Task AReplaysBackEndIsOnlineButRefusesEveryRequestBeforeItLeaves()
    {
        var replayed = BackendSettings.Replayed;
        Assert.True(replayed.IsOnline);
        Assert.True(replayed.SendsNothing);
        Assert.False(BackendSettings.Offline.SendsNothing);

        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        using var client = new HttpClient(replayed.NewHandler());
        var ex = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(new Uri("http://127.0.0.1:" + port + "/events")));
        Assert.Contains("a replay sends nothing", ex.Message, StringComparison.Ordinal);
        Assert.False(listener.Pending());
    }
}
