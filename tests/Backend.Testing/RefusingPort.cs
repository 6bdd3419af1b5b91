using System.Net;
using System.Net.Sockets;

namespace Backend.Testing;

/// <summary>
/// A loopback port held for a back-end that comes later: until <see cref="Release"/> every
/// connection to it is reset at once, as on a port nobody listens on, and no other program (a second
/// copy of the suite) can take it meanwhile. Release it just before starting the back-end on it.
/// </summary>
public sealed class RefusingPort : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _refusing;

    public RefusingPort()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _refusing = Task.Run(RefuseAsync);
    }

    public int Port { get; }

    /// <summary>Stops listening, so that a back-end can bind the port.</summary>
    public void Release()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        _listener.Stop();
        try
        {
            _refusing.Wait(TimeSpan.FromSeconds(60));
        }
        catch (AggregateException)
        {
            // the accept loop ends on the stopped listener
        }
    }

    public void Dispose()
    {
        Release();
        _stop.Dispose();
    }

    private async Task RefuseAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // closing with no lingering resets the connection
            socket.LingerState = new LingerOption(true, 0);
            socket.Dispose();
        }
    }
}
