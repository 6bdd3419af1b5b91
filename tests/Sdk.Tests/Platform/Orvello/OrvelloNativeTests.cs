/*
 * Checks that the static OrvelloNative calls go to the transport registered in the services of
 * whichever EngineContext is current, and fail with a clear message when that context has none.
 */
using Engine;
using Platform.Orvello;

namespace Sdk.Tests.Platform.Orvello;

public sealed class OrvelloNativeTests
{
    [Fact]
    public async Task CallsReachTheCurrentEnginesTransport()
    {
        await using var fixture = new TransportFixture();
        var engine = new EngineContext(new EngineOptions { DataDirectory = fixture.DataDirectory });
        var other = new EngineContext(new EngineOptions { DataDirectory = fixture.DataDirectory });
        engine.Services.Set(fixture.Transport);
        try
        {
            engine.MakeCurrent();
            OrvelloNative.Init("token", "starhive");
            OrvelloNative.DetermineAdvertisingInfo();
            Assert.False(OrvelloNative.CheckIdfa);
            OrvelloNative.SendEvent("app_start", 0, 0, string.Empty, "1.0.0", "desktop", "id", OrvelloNative.IDFA, "Linux", string.Empty, string.Empty, string.Empty);
            await fixture.Transport.FlushAsync();
            Assert.Equal(1, fixture.OutboxCount());

            other.MakeCurrent();
            // The second context had no transport set, so Init must throw and not fall back to the
            // first one's.
            var error = Assert.Throws<InvalidOperationException>(() => OrvelloNative.Init("token", "starhive"));
            Assert.Contains("No back-end transport", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so that no later test inherits this context.
            EngineContext.ClearCurrent();
        }
    }
}
