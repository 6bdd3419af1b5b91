using System.Net;

namespace Sdk.Tests.Platform.Orvello;

/// <summary>An HTTP handler that counts the requests it is given and answers each with 503.</summary>
internal sealed class RecordingHandler : HttpMessageHandler
{
    private int _requests;

    public int Requests => Volatile.Read(ref _requests);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _requests);
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable));
    }
}
