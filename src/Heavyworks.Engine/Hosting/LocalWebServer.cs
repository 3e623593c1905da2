/*
 * Listens on a loopback TCP port and answers from a table of routes that can be changed while it
 * runs. The constructor starts an accept loop, which hands each connection to a task of its own;
 * that task reads the request head, looks up the path, and writes the header and then the body.
 * The route and hit tables are shared between callers and these tasks, so both are concurrent
 * dictionaries. Dispose cancels one token that the loop and the tasks' waits, reads and writes all
 * watch.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Heavyworks.Engine.Hosting;

/// <summary>
/// A very small web server on the loopback address (127.0.0.1 only) for development and tests: it answers GET
/// requests for the paths it was given with fixed bodies, and 404 for everything else. One request per connection.
/// Port 0 picks a free port (see <see cref="Port"/>).
/// </summary>
public sealed class LocalWebServer : IDisposable
{
    /// <summary>
    /// A head that fills this many bytes without its closing blank line is dropped and gets no
    /// reply.
    /// </summary>
    private const int MaxRequestHeadBytes = 16 * 1024;

    private readonly TcpListener listener;
    /// <summary>
    /// Keys are paths with a leading slash, and case matters. Register them without a query string,
    /// because HandleAsync cuts that off before the lookup.
    /// </summary>
    private readonly ConcurrentDictionary<string, Route> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;

    public LocalWebServer(int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        // Port 0 turns into a real number only when the listener starts, so Port is read after
        // this. The accept loop comes last, once the listener is ready.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT" (no trailing slash).</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Called for every request with its method and path (from a worker thread).</summary>
    public event Action<string, string, int>? Requested;

    /// <summary>Answers GET <paramref name="path"/> with <paramref name="body"/>.</summary>
    public void Serve(string path, byte[] body, string contentType = "application/octet-stream", int status = 200, TimeSpan delay = default) =>
        routes[Normalise(path)] = new Route(body, contentType, status, delay);

    /// <summary>Answers GET <paramref name="path"/> with <paramref name="body"/> sent in chunks, without a length.</summary>
    public void ServeChunked(string path, byte[] body, string contentType = "application/octet-stream") =>
        routes[Normalise(path)] = new Route(body, contentType, 200, default) { Chunked = true };

    /// <summary>Answers GET <paramref name="path"/> with a redirect to <paramref name="location"/> (absolute or relative).</summary>
    public void ServeRedirect(string path, string location, int status = 302) =>
        routes[Normalise(path)] = new Route([], "text/plain", status, default) { Location = location };

    /// <summary>
    /// The text is sent as UTF-8 whatever contentType says, so a charset named there has to agree.
    /// </summary>
    public void ServeText(string path, string text, string contentType = "text/plain; charset=utf-8", int status = 200, TimeSpan delay = default) =>
        Serve(path, Encoding.UTF8.GetBytes(text), contentType, status, delay);

    /// <summary>Stops answering <paramref name="path"/> (it gives 404 again).</summary>
    public void Remove(string path) => routes.TryRemove(Normalise(path), out _);

    /// <summary>How many requests asked for <paramref name="path"/>.</summary>
    public int HitsOf(string path) => hits.TryGetValue(Normalise(path), out var n) ? n : 0;

    /// <summary>The full address of <paramref name="path"/>.</summary>
    public string UrlOf(string path) => BaseUrl + Normalise(path);

    public void Dispose()
    {
        // Cancelling wakes a pending accept and any delayed replies. The wait below covers the
        // accept loop, not the connection tasks, and gives up after two seconds.
        stop.Cancel();
        listener.Dispose();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }

    /// <summary>
    /// Gives callers' paths the form a request line has: "a.bin" becomes "/a.bin", and "/a.bin"
    /// stays as it is.
    /// </summary>
    private static string Normalise(string path) => path.StartsWith('/') ? path : "/" + path;

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a route with a long delay does not hold up other connections.
            // HandleAsync therefore has to deal with its own I/O errors and close the client.
            _ = Task.Run(() => HandleAsync(client));
        }
    }

    private async Task HandleAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream).ConfigureAwait(false);
                if (head is null)
                {
                    return;
                }
                // "GET /a?x=1 HTTP/1.1" gives the method "GET" and the path "/a". A missing target
                // is read as "/".
                var requestLine = head.Split("\r\n", 2)[0].Split(' ');
                string method = requestLine.Length > 0 ? requestLine[0] : "";
                string target = requestLine.Length > 1 ? requestLine[1] : "/";
                int query = target.IndexOf('?', StringComparison.Ordinal);
                string path = query >= 0 ? target[..query] : target;
                // Counted before the lookup, so requests answered with 404 or 405 count as hits
                // too.
                hits.AddOrUpdate(path, 1, static (_, n) => n + 1);

                Route route;
                if (method != "GET" && method != "HEAD")
                {
                    route = new Route(Encoding.UTF8.GetBytes("method not allowed\n"), "text/plain", 405, default);
                }
                else if (!routes.TryGetValue(path, out route!))
                {
                    route = new Route(Encoding.UTF8.GetBytes("not found\n"), "text/plain", 404, default);
                }
                // Runs after the route is chosen and before the delay and the reply. A handler
                // that changes the routes affects later requests, not this one, and the reply
                // waits for it to return.
                Requested?.Invoke(method, path, route.Status);
                if (route.Delay > TimeSpan.Zero)
                {
                    await Task.Delay(route.Delay, stop.Token).ConfigureAwait(false);
                }
                // The client learns where the body ends either from the length or from the chunk
                // framing, so just one of the two headers is sent. HEAD gets the same header as
                // GET, but no body follows.
                var header = $"HTTP/1.1 {route.Status} {Reason(route.Status)}\r\n" +
                    $"Content-Type: {route.ContentType}\r\n" +
                    (route.Location is null ? "" : $"Location: {route.Location}\r\n") +
                    (route.Chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {route.Body.Length}\r\n") +
                    "Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token).ConfigureAwait(false);
                if (method == "GET" && route.Chunked)
                {
                    await WriteChunkedAsync(stream, route.Body).ConfigureAwait(false);
                }
                else if (method == "GET")
                {
                    await stream.WriteAsync(route.Body, stop.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private async Task WriteChunkedAsync(NetworkStream stream, byte[] body)
    {
        const int ChunkBytes = 4096;
        // Each chunk is its size in hex, a line break, the bytes and another line break. A body of
        // 5000 bytes goes out as chunks "1000" (4096) and "388" (904). An empty body skips the
        // loop and sends the closing zero chunk alone.
        for (int at = 0; at < body.Length; at += ChunkBytes)
        {
            int n = Math.Min(ChunkBytes, body.Length - at);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"), stop.Token).ConfigureAwait(false);
            await stream.WriteAsync(body.AsMemory(at, n), stop.Token).ConfigureAwait(false);
            await stream.WriteAsync("\r\n"u8.ToArray(), stop.Token).ConfigureAwait(false);
        }
        await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), stop.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the text up to at least the blank line that ends the head, or null if the client
    /// closes first or the buffer fills up.
    /// </summary>
    private async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var buffer = new byte[MaxRequestHeadBytes];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), stop.Token).ConfigureAwait(false);
            if (n == 0)
            {
                return null;
            }
            filled += n;
            // TCP may split the head anywhere, so everything received so far is searched again; a
            // blank line cut across two reads is still found.
            var text = Encoding.ASCII.GetString(buffer, 0, filled);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                return text;
            }
        }
        return null;
    }

    /// <summary>
    /// Other codes get a placeholder phrase: 204 is sent as "204 Status".
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        301 => "Moved Permanently",
        302 => "Found",
        307 => "Temporary Redirect",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        _ => "Status",
    };

    /// <summary>
    /// A route is replaced as a whole, so a request in progress keeps the one it looked up. Body is
    /// the caller's own array, not a copy, so it should not be changed while it is served.
    /// </summary>
    private sealed record Route(byte[] Body, string ContentType, int Status, TimeSpan Delay)
    {
        public bool Chunked { get; init; }

        public string? Location { get; init; }
    }
}
