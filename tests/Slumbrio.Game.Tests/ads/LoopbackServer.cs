using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Slumbrio.Game.Tests.Ads;

/// <summary>What the test server answers to one request.</summary>
public sealed record Reply(int Status, byte[] Body, string ContentType = "application/octet-stream")
{
    /// <summary>Bytes sent before the server goes quiet for <see cref="Stall"/>; -1 sends everything at once.</summary>
    public int StallAfter { get; init; } = -1;
    public TimeSpan Stall { get; init; }
    /// <summary>When set, the body goes out one byte at a time with this pause between bytes.</summary>
    public TimeSpan Trickle { get; init; }

    public static Reply Ok(byte[] body, string type = "application/octet-stream") => new(200, body, type);
    public static Reply Text(string text) => new(200, Encoding.UTF8.GetBytes(text), "application/json");
    public static Reply Code(int code) => new(code, Encoding.UTF8.GetBytes("no"), "text/plain");
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 at a free port, one connection per request. The route sees the path
/// and how many times that path was asked for (from 1), so a test can fail the first try and serve the next.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly Func<string, int, Reply> _route;

    public LoopbackServer(Func<string, int, Reply> route)
    {
        _route = route;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;
    public int TotalHits => _hits.Values.Sum();
    public IReadOnlyCollection<string> Paths => _hits.Keys.ToArray();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                var parts = head.Split(' ');
                var path = parts.Length > 1 ? parts[1] : "/";
                int attempt = _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                var reply = _route(path, attempt);
                var header = $"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Error")}\r\n" +
                             $"Content-Type: {reply.ContentType}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                if (reply.Trickle > TimeSpan.Zero)
                {
                    for (int i = 0; i < reply.Body.Length; i++)
                    {
                        await stream.WriteAsync(reply.Body.AsMemory(i, 1), _stop.Token);
                        await stream.FlushAsync(_stop.Token);
                        await Task.Delay(reply.Trickle, _stop.Token);
                    }
                }
                else if (reply.StallAfter >= 0 && reply.StallAfter < reply.Body.Length)
                {
                    await stream.WriteAsync(reply.Body.AsMemory(0, reply.StallAfter), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    await Task.Delay(reply.Stall, _stop.Token);
                    await stream.WriteAsync(reply.Body.AsMemory(reply.StallAfter), _stop.Token);
                }
                else await stream.WriteAsync(reply.Body, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception)
            {
                // the client gave up (timeouts, refused bodies) or the server is stopping
            }
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 8192)
        {
            if (await stream.ReadAsync(one) == 0) break;
            seen.Add(one[0]);
            int n = seen.Count;
            if (n >= 4 && seen[n - 4] == '\r' && seen[n - 3] == '\n' && seen[n - 2] == '\r' && seen[n - 1] == '\n') break;
        }
        var text = Encoding.ASCII.GetString(seen.ToArray());
        int end = text.IndexOf("\r\n", StringComparison.Ordinal);
        return end < 0 ? text : text[..end];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
