/*
 * Serves canned answers over real sockets, so the download code under test runs its true network
 * path. A test registers routes by path; AcceptLoop takes connections in the background and starts
 * one Handle for each, which reads the request path, records it, looks up the route and writes the
 * answer. The route table and request queue are concurrent collections because tests and handlers
 * touch them from different threads. Cancelling the stop token ends the accept loop and the
 * handlers waiting on it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Holdout.Tests.Promo;

/// <summary>A small real HTTP/1.1 server on 127.0.0.1 (an ephemeral port) for the download tests.
/// Each path answers with a body, a redirect, an answer held back until released, or nothing at all.
/// Every answer closes its connection.</summary>
public sealed class PromoServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Route> _routes = new();
    private readonly List<TcpClient> _clients = new();

    /// <summary>Paths asked for, in the order the requests arrived.</summary>
    public readonly ConcurrentQueue<string> Requests = new();

    public int Port { get; }

    private sealed class Route
    {
        public int Status = 200;
        public string ContentType = "application/octet-stream";
        public byte[] Body = [];
        public string? Location;
        public bool NeverAnswer;
        public bool Chunked;
        /// <summary>
        /// Already completed by default, so a route answers at once unless Hold swaps in an open
        /// one.
        /// </summary>
        public TaskCompletionSource Gate = CompletedGate();
    }

    private static TaskCompletionSource CompletedGate()
    {
        // Continuations run asynchronously, so completing a gate in Release does not run the
        // waiting handler on the test's own thread.
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    public PromoServer()
    {
        _listener.Start();
        // Port 0 lets the system choose a free port; the real number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Serve(string path, byte[] body, string contentType = "application/octet-stream", int status = 200, bool chunked = false) =>
        _routes[path] = new Route { Body = body, ContentType = contentType, Status = status, Chunked = chunked };

    public void ServeText(string path, string text, string contentType = "application/json") =>
        Serve(path, Encoding.UTF8.GetBytes(text), contentType);

    /// <summary>Answer this path only once <see cref="Release"/> is called.</summary>
    public void Hold(string path)
    {
        // The path must already be registered, or the lookup throws. Only requests that reach the
        // gate after this call are held, and serving the path again replaces the route and its
        // gate.
        var r = _routes[path];
        r.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// The gate stays open afterwards, so later requests for the path are answered at once; a
    /// second release does nothing.
    /// </summary>
    public void Release(string path) => _routes[path].Gate.TrySetResult();

    /// <summary>Read the request and never answer.</summary>
    public void Silent(string path) => _routes[path] = new Route { NeverAnswer = true };

    public void Redirect(string path, string location, int status = 302) =>
        _routes[path] = new Route { Status = status, Location = location };

    /// <summary>
    /// Matches the path exactly as requested, query string included.
    /// </summary>
    public int CountOf(string path) => Requests.Count(p => p == path);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which ends the
            // loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            lock (_clients) _clients.Add(client);
            // Not awaited, so a held or silent request does not stop others from being accepted.
            _ = Handle(client);
        }
    }

    private async Task Handle(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                string? path = await ReadRequestPath(stream);
                if (path == null) return;
                // Recorded before the route is looked up, so silent, held and unknown paths count
                // too, and a test can wait for a held request to arrive.
                Requests.Enqueue(path);
                if (!_routes.TryGetValue(path, out var route)) route = new Route { Status = 404, Body = Encoding.UTF8.GetBytes("not here") };
                if (route.NeverAnswer)
                {
                    // Keeps the connection open without a byte until the server stops, so the
                    // client has to give up by itself.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                await route.Gate.Task.WaitAsync(_stop.Token);
                var head = new StringBuilder();
                head.Append($"HTTP/1.1 {route.Status} {Reason(route.Status)}\r\n");
                if (route.Location != null) head.Append($"Location: {route.Location}\r\n");
                head.Append($"Content-Type: {route.ContentType}\r\n");
                if (route.Chunked) head.Append("Transfer-Encoding: chunked\r\n");
                else head.Append($"Content-Length: {route.Body.Length}\r\n");
                head.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
                if (route.Chunked)
                {
                    // Pieces of at most 4096 bytes, each led by its length in hex: a body of 10000
                    // bytes goes out as 1000, 1000 and 710. An empty body skips the loop and sends
                    // only the closing zero chunk.
                    for (int at = 0; at < route.Body.Length; at += 4096)
                    {
                        int n = Math.Min(4096, route.Body.Length - at);
                        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:X}\r\n"), _stop.Token);
                        await stream.WriteAsync(route.Body.AsMemory(at, n), _stop.Token);
                        await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
                    }
                    await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token);
                }
                else await stream.WriteAsync(route.Body, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
        }
        catch (Exception) { /* the client went away or the server stopped */ }
    }

    /// <summary>
    /// Takes the second word of the request line, so "GET /doc.txt HTTP/1.1" gives "/doc.txt".
    /// Gives null if the client closes early, the line has a single word, or the headers do not end
    /// within 8192 bytes.
    /// </summary>
    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(total));
            if (n == 0) return null;
            total += n;
            string text = Encoding.ASCII.GetString(buffer, 0, total);
            // The blank line may arrive split over two reads, so the whole buffer is searched
            // again after each one.
            if (!text.Contains("\r\n\r\n")) continue;
            var first = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            return first.Length >= 2 ? first[1] : null;
        }
        return null;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK", 301 => "Moved Permanently", 302 => "Found", 307 => "Temporary Redirect", 404 => "Not Found", 500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        // Cancelling first releases handlers waiting on a gate or a delay. Closing the clients
        // then ends reads of a request, which do not take the token.
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}
