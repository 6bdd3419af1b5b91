using System.Net;
using System.Net.Http.Headers;
using Platform.Backend;

namespace App;

/// <summary>What <see cref="SimulationSender"/> managed to post.</summary>
internal sealed record SendOutcome(int Players, int Events, int Sent, int Unsent, string? Problem)
{
    public bool Complete => Unsent == 0;
}

/// <summary>
/// Posts a simulation's events to the back-end in batches, each retried with back-off on a
/// network failure or an answer of 408, 429 or 5xx, all within one deadline; what stayed unsent is
/// counted and named, never silently dropped.
/// </summary>
internal sealed class SimulationSender
{
    /// <summary>Events per posted batch (the back-end takes at most 1000).</summary>
    public const int BatchSize = 500;

    /// <summary>How long the exit waits for the back-end at most.</summary>
    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(4);

    private readonly BackendSettings _backend;
    private readonly TimeSpan _deadline;

    public SimulationSender(BackendSettings backend, TimeSpan? deadline = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        _deadline = deadline ?? DefaultDeadline;
    }

    public SendOutcome Send(IReadOnlyList<SimulatedEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        int players = events.Select(e => e.DeviceId).Distinct(StringComparer.Ordinal).Count();
        using var cancel = new CancellationTokenSource(_deadline);
        using var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var address = _backend.Resolve("events");
        int sent = 0;
        string? problem = null;
        for (int start = 0; start < events.Count; start += BatchSize)
        {
            var batch = events.Skip(start).Take(BatchSize).ToList();
            problem = PostWithRetries(client, address, SimulatedPlayers.Body(batch), cancel.Token);
            if (problem is not null)
            {
                break;
            }

            sent += batch.Count;
        }

        return new SendOutcome(players, events.Count, sent, events.Count - sent, problem);
    }

    /// <summary>Null once the batch is taken; else why it was not.</summary>
    private string? PostWithRetries(HttpClient client, Uri address, byte[] body, CancellationToken deadline)
    {
        for (int failures = 1; ; failures++)
        {
            string problem;
            bool retry;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new ByteArrayContent(body) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _backend.Token);
                using var attempt = CancellationTokenSource.CreateLinkedTokenSource(deadline);
                attempt.CancelAfter(RequestTimeout);
                using var response = client.Send(request, attempt.Token);
                if (response.IsSuccessStatusCode)
                {
                    return null;
                }

                int status = (int)response.StatusCode;
                problem = "the back-end answered " + status + " " + response.ReasonPhrase;
                retry = response.StatusCode is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests || status >= 500;
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                return "no answer within " + _deadline.TotalSeconds + " s";
            }
            catch (OperationCanceledException)
            {
                problem = "no answer within " + RequestTimeout.TotalSeconds + " s";
                retry = true;
            }
            catch (HttpRequestException ex)
            {
                problem = ex.Message;
                retry = true;
            }

            if (!retry)
            {
                return problem;
            }

            var wait = Platform.Orvello.RetryDelay.After(failures, FirstRetry, LastRetry, Random.Shared.NextDouble());
            if (deadline.WaitHandle.WaitOne(wait))
            {
                return problem + " (gave up after " + _deadline.TotalSeconds + " s)";
            }
        }
    }
}
