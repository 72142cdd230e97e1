/*
 * Gives tests a real loopback endpoint whose answers they can change while it runs. The
 * constructor starts listening and launches the accept loop, which hands each connection to its
 * own handler task, so a silent connection does not hold up the next one. A handler reads the
 * request head, counts it, sends one answer and closes the connection. Dispose cancels the token
 * that the loop and the handlers share.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantle.Tests.Support;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 (a free port): it answers every request with the
/// current status and body, or keeps the connection open without a word when silent.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LocalHttpServer(string body = "{}", int status = 200)
    {
        Body = body;
        Status = status;
        _listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start has bound
        // the socket.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    public string Url => "http://127.0.0.1:" + Port + "/config.json";

    /// <summary>
    /// Read when an answer is built, so a change applies to requests not yet answered.
    /// </summary>
    public string Body { get; set; }

    public int Status { get; set; }

    /// <summary>Send no Content-Length: the body ends when the connection closes.</summary>
    public bool OmitLength { get; set; }

    /// <summary>Read requests and never answer.</summary>
    public bool Silent { get; set; }

    /// <summary>
    /// Counts request heads received, including those left unanswered in silent mode; handlers on
    /// different threads update it, hence the volatile read.
    /// </summary>
    public int Requests => Volatile.Read(ref _requests);

    public void Dispose()
    {
        // Cancelling also ends the endless delay of silent handlers, which then close their
        // connections. Nothing here waits for them to finish.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = HandleAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task HandleAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1024];
                // A head may arrive in several reads, so the whole text is searched for the blank
                // line each time. The length limit stops a head that never ends; a request body is
                // not waited for.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
                {
                    var read = await stream.ReadAsync(buffer, _stop.Token);
                    // The client closed before completing its head, so the request is neither
                    // counted nor answered.
                    if (read == 0)
                    {
                        return;
                    }

                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                // Counted before the silent check, so a test can see that a request arrived even
                // though no answer follows.
                Interlocked.Increment(ref _requests);
                if (Silent)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }

                var body = Encoding.UTF8.GetBytes(Body);
                // The length is in UTF-8 bytes, not characters: "é" counts as 2. Without it,
                // leaving the using block closes the connection and so marks the end of the body.
                var header = "HTTP/1.1 " + Status + " Status\r\nContent-Type: application/json\r\nConnection: close\r\n"
                             + (OmitLength ? string.Empty : "Content-Length: " + body.Length + "\r\n") + "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
