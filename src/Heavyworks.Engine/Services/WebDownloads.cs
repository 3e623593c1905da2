using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Heavyworks.Engine.Services;

/// <summary>
/// One download started by <see cref="WebDownloads"/>. Its result is filled in on the main thread (during the
/// frame's deliveries), so a routine can wait for <see cref="IsDone"/> and read the result without locking.
/// </summary>
public sealed class WebDownload
{
    internal WebDownload(string url, bool asText)
    {
        Url = url;
        AsText = asText;
    }

    /// <summary>The address as it was asked for.</summary>
    public string Url { get; }

    /// <summary>True once the download has ended, well or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the server answered with success and the body fitted the size limit.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Why the download failed, in plain words; empty on success or while it runs.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status of the answer, 0 when there was none.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body; empty while running and on failure.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body read as UTF-8 text (for a text download); empty while running and on failure.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Raised on the main thread when the download ends.</summary>
    public event Action<WebDownload>? Completed;

    internal bool AsText { get; }

    internal void Finish(int status, byte[]? body, string error)
    {
        StatusCode = status;
        Succeeded = body is not null;
        Error = body is null ? error : "";
        Bytes = body ?? [];
        Text = body is not null && AsText ? DecodeText(body) : "";
        IsDone = true;
        Completed?.Invoke(this);
    }

    private static string DecodeText(byte[] body)
    {
        // A byte-order mark is not part of the text.
        ReadOnlySpan<byte> span = body;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>
/// The game's web client: downloads text or bytes over http or https only, each with a time-out and a size limit.
/// The work runs on the thread pool; results are handed back through <see cref="MainThread"/>, so
/// <see cref="WebDownload.IsDone"/> and <see cref="WebDownload.Completed"/> only change on the main thread. Every other
/// address (file:, ftp:, relative, malformed) fails without a request. Redirects are followed a few times, never
/// from https to http.
/// </summary>
public static class WebDownloads
{
    public const int DefaultMaxTextBytes = 256 * 1024;
    public const int DefaultMaxBytes = 4 * 1024 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Redirects followed for one download; one more is a failure.</summary>
    public const int MaxRedirects = 3;

    private static readonly HttpClient Client = CreateClient();

    /// <summary>Downloads a text (UTF-8).</summary>
    public static WebDownload GetText(string? url, int maxBytes = DefaultMaxTextBytes, TimeSpan? timeout = null) =>
        Start(url, asText: true, maxBytes, timeout ?? DefaultTimeout);

    /// <summary>Downloads raw bytes (a picture).</summary>
    public static WebDownload GetBytes(string? url, int maxBytes = DefaultMaxBytes, TimeSpan? timeout = null) =>
        Start(url, asText: false, maxBytes, timeout ?? DefaultTimeout);

    private static WebDownload Start(string? url, bool asText, int maxBytes, TimeSpan timeout)
    {
        var download = new WebDownload(url ?? "", asText);
        if (maxBytes <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxBytes), "A download needs a positive size limit.");
        }
        if (timeout <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), "A download needs a positive time-out.");
        }
        if (!LinkOpener.TryParse(url, out var uri))
        {
            // Answered like any other failure: on the main thread, at the next frame.
            MainThread.Post(() => download.Finish(0, null, "only http and https addresses are downloaded"));
            return download;
        }
        _ = Task.Run(() => RunAsync(download, uri, maxBytes, timeout));
        return download;
    }

    private static async Task RunAsync(WebDownload download, Uri uri, int maxBytes, TimeSpan timeout)
    {
        int status = 0;
        byte[]? body = null;
        string error = "";
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            var current = uri;
            for (int redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, current);
                using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token)
                    .ConfigureAwait(false);
                status = (int)response.StatusCode;
                if (IsRedirect(status) && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                    error = RedirectRefusal(current, next, redirects);
                    if (error.Length > 0)
                    {
                        break;
                    }
                    current = next;
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                {
                    error = $"the server answered {status} {response.ReasonPhrase}";
                }
                else if (response.Content.Headers.ContentLength is long length && length > maxBytes)
                {
                    error = $"the answer is {length} bytes, more than the limit of {maxBytes}";
                }
                else
                {
                    (body, error) = await ReadCappedAsync(response.Content, maxBytes, cancel.Token).ConfigureAwait(false);
                }
                break;
            }
        }
        catch (OperationCanceledException)
        {
            error = $"no answer within {timeout.TotalSeconds:0.##} s";
        }
        catch (HttpRequestException e)
        {
            error = e.Message;
        }
        catch (IOException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or UriFormatException)
        {
            error = e.Message;
        }
        MainThread.Post(() => download.Finish(status, body, error));
    }

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// Why a redirect from <paramref name="from"/> to <paramref name="to"/> is not followed, or empty when it is: at
    /// most <see cref="MaxRedirects"/> of them, only to http and https, and never from https down to http.
    /// </summary>
    internal static string RedirectRefusal(Uri from, Uri to, int redirectsSoFar)
    {
        if (redirectsSoFar >= MaxRedirects)
        {
            return $"more than {MaxRedirects} redirects";
        }
        if (!LinkOpener.IsWebLink(to))
        {
            return "redirected away from http and https";
        }
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme != Uri.UriSchemeHttps)
        {
            return "redirected from https to http";
        }
        return "";
    }

    private static async Task<(byte[]? Body, string Error)> ReadCappedAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0)
            {
                return (buffer.ToArray(), "");
            }
            if (buffer.Length + n > maxBytes)
            {
                return (null, $"the answer is longer than the limit of {maxBytes} bytes");
            }
            buffer.Write(chunk, 0, n);
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by the download itself, which checks each one.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler, disposeHandler: true)
        {
            // Each download has its own time-out.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = DefaultMaxBytes,
        };
        if (ProductInfoHeaderValue.TryParse($"Heavyworks/{AppInfo.Version}", out var agent))
        {
            client.DefaultRequestHeaders.UserAgent.Add(agent);
        }
        return client;
    }
}
