/*
 * Serves one fixed body over a loopback socket, whatever the request asks for. The constructor
 * starts listening and hands the accept loop to a background task, which answers one connection at
 * a time. Dispose cancels the pending accept, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantle.EndToEnd.Support;

/// <summary>A one-document HTTP server on 127.0.0.1, answering every request with the body.</summary>
public sealed class ConfigServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Port reads the chosen one, known once Start has
    /// returned.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public ConfigServer(string body)
    {
        _listener.Start();
        _ = Task.Run(() => ServeAsync(Encoding.UTF8.GetBytes(body)));
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task ServeAsync(byte[] body)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            using (client)
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                _ = await stream.ReadAsync(buffer);
                // The length counts encoded bytes, not characters: "é" counts as 2 in UTF-8.
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head);
                await stream.WriteAsync(body);
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
