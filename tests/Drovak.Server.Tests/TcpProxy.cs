/*
 * Relays TCP connections from a loopback port to a target until a test cuts it. The constructor
 * starts listening and launches the accept loop, which opens one outgoing connection per incoming
 * one and starts a copy in each direction. One cancellation token ends the loop and the copies.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Drovak.Server.Tests;

/// <summary>A loopback TCP relay to another port that a test can cut, as if the far end had died.</summary>
internal sealed class TcpProxy : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; Address reports the one it picked.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentBag<TcpClient> open = [];
    private readonly CancellationTokenSource cut = new();
    private readonly Task accepting;

    public TcpProxy(string target)
    {
        var colon = target.LastIndexOf(':');
        var host = target[..colon];
        var port = int.Parse(target[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        listener.Start();
        accepting = Accept(host, port);
    }

    public string Address => $"127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Closes every relayed connection and refuses new ones.</summary>
    public void Cut()
    {
        cut.Cancel();
        listener.Stop();
        foreach (var c in open)
            c.Dispose();
    }

    private async Task Accept(string host, int port)
    {
        try
        {
            while (!cut.IsCancellationRequested)
            {
                var inner = await listener.AcceptTcpClientAsync(cut.Token);
                var outer = new TcpClient();
                await outer.ConnectAsync(host, port, cut.Token);
                open.Add(inner);
                open.Add(outer);
                // Neither copy is awaited, so the loop can go on to accept the next connection
                // while they run.
                _ = Pipe(inner.GetStream(), outer.GetStream());
                _ = Pipe(outer.GetStream(), inner.GetStream());
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task Pipe(Stream from, Stream to)
    {
        try
        {
            await from.CopyToAsync(to, cut.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        Cut();
        // The accept loop uses the token, so it has to end before the token source is disposed.
        await accepting;
        cut.Dispose();
    }
}
