/*
 * Checks WebDownloads against a small web server on the local machine: text and bytes, error
 * statuses, size limits, redirects, time-outs and refused addresses. A download does its work in
 * the background and queues its result on MainThread; it counts as done only once RunPending has
 * run that delivery. The tests therefore play the main thread themselves, mostly through Deliver.
 * The queue is shared by the process, so it is reset before and after each test.
 */
using System.Diagnostics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Services;

[Collection(ProcessState.Name)]
public sealed class WebDownloadsTests : IDisposable
{
    private readonly LocalWebServer server = new();

    public WebDownloadsTests() => MainThread.Reset();

    public void Dispose()
    {
        server.Dispose();
        MainThread.Reset();
    }

    /// <summary>Plays the main thread: runs deliveries until the download is done.</summary>
    private static void Deliver(WebDownload d, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        // The loop also ends when time runs out, so the assertion after it is what tells a
        // finished download from a stuck one. The short sleep leaves the processor to the
        // background work.
        while (!d.IsDone && clock.Elapsed.TotalSeconds < seconds)
        {
            MainThread.RunPending();
            Thread.Sleep(2);
        }
        Assert.True(d.IsDone, $"{d.Url} did not finish");
    }

    [Fact]
    public void Text_arrives_only_when_the_main_thread_runs_its_deliveries()
    {
        // The body starts with a byte order mark, which must be gone from Text.
        server.ServeText("/list.txt", "\uFEFFa;b\nc;d");
        int completed = 0;
        var d = WebDownloads.GetText(server.UrlOf("/list.txt"));
        // Attaching the handler after the start cannot miss the event, because the delivery waits
        // for RunPending on this same thread.
        d.Completed += _ => completed++;

        var clock = Stopwatch.StartNew();
        // Waits until the result is queued but does not run it, so the next check proves that a
        // finished transfer alone does not complete the download.
        while (MainThread.PendingCount == 0 && clock.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(2);
        }
        Assert.False(d.IsDone);
        MainThread.RunPending();

        Assert.True(d.IsDone);
        Assert.True(d.Succeeded, d.Error);
        Assert.Equal(200, d.StatusCode);
        Assert.Equal("a;b\nc;d", d.Text);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Bytes_are_kept_as_they_came()
    {
        // The cast keeps the low byte, so i = 37 gives 259 and is stored as 3. The values run over
        // the whole byte range, and any passage through text would damage them.
        var body = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        server.Serve("/pic.png", body, "image/png");

        var d = WebDownloads.GetBytes(server.UrlOf("/pic.png"));
        Deliver(d);

        Assert.True(d.Succeeded, d.Error);
        Assert.Equal(body, d.Bytes);
        Assert.Equal("", d.Text);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_is_a_failure_with_no_body(int status)
    {
        server.ServeText("/x", "oops", status: status);

        var d = WebDownloads.GetText(server.UrlOf("/x"));
        Deliver(d);

        Assert.False(d.Succeeded);
        Assert.Equal(status, d.StatusCode);
        Assert.Equal("", d.Text);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), d.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_body_over_the_limit_is_refused()
    {
        server.Serve("/big", new byte[5000]);

        // The limit is one byte below the body's 5000. Nothing of a refused body is handed over,
        // not even the part that would fit.
        var d = WebDownloads.GetBytes(server.UrlOf("/big"), maxBytes: 4999);
        Deliver(d);

        Assert.False(d.Succeeded);
        Assert.Empty(d.Bytes);
        Assert.Contains("limit", d.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// With no length announced, the size is known only by counting what arrives. A limit of 70,000
    /// equals the body's size and still fits, so the limit is inclusive.
    /// </summary>
    [Theory]
    [InlineData(4999, false)]
    [InlineData(70_000, true)]
    public void A_body_without_a_length_is_cut_off_at_the_limit(int limit, bool fits)
    {
        var body = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 13)).ToArray();
        server.ServeChunked("/stream", body);

        var d = WebDownloads.GetBytes(server.UrlOf("/stream"), maxBytes: limit);
        Deliver(d);

        Assert.Equal(fits, d.Succeeded);
        Assert.Equal(fits ? body : [], d.Bytes);
        if (!fits)
        {
            Assert.Contains("limit", d.Error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Redirects_are_followed_a_few_times_only()
    {
        server.ServeRedirect("/old", "/new");
        server.ServeText("/new", "moved");
        server.ServeRedirect("/loop", "/loop");
        server.ServeRedirect("/away", "file:///etc/passwd");

        var moved = WebDownloads.GetText(server.UrlOf("/old"));
        var loop = WebDownloads.GetText(server.UrlOf("/loop"));
        var away = WebDownloads.GetText(server.UrlOf("/away"));
        // RunPending is not tied to one download, so this call may already complete the other two.
        // The order of the three calls does not matter.
        Deliver(moved);
        Deliver(loop);
        Deliver(away);

        Assert.True(moved.Succeeded, moved.Error);
        Assert.Equal("moved", moved.Text);
        Assert.False(loop.Succeeded);
        Assert.Equal($"more than {WebDownloads.MaxRedirects} redirects", loop.Error);
        // Counts the first request plus each redirect followed: with a limit of 3 that is 4 hits,
        // and the next redirect is refused without a request.
        Assert.Equal(1 + WebDownloads.MaxRedirects, server.HitsOf("/loop"));
        Assert.False(away.Succeeded);
        Assert.Equal("redirected away from http and https", away.Error);
    }

    /// <summary>
    /// The number is how many redirects have been followed already: 2 still allows a third, 3
    /// refuses the next. An empty string means the redirect may go ahead. Changing host or moving
    /// up to HTTPS is allowed.
    /// </summary>
    [Theory]
    [InlineData("https://a.test/x", "http://a.test/y", 0, "redirected from https to http")]
    [InlineData("https://a.test/x", "https://b.test/y", 0, "")]
    [InlineData("http://a.test/x", "https://a.test/x", 0, "")]
    [InlineData("http://a.test/x", "http://a.test/y", 2, "")]
    [InlineData("http://a.test/x", "http://a.test/y", 3, "more than 3 redirects")]
    [InlineData("http://a.test/x", "ftp://a.test/y", 0, "redirected away from http and https")]
    public void A_redirect_never_goes_from_HTTPS_to_HTTP(string from, string to, int sofar, string refusal)
    {
        Assert.Equal(refusal, WebDownloads.RedirectRefusal(new Uri(from), new Uri(to), sofar));
    }

    [Fact]
    public void A_slow_server_runs_into_the_time_out()
    {
        server.ServeText("/slow", "late", delay: TimeSpan.FromSeconds(5));

        var clock = Stopwatch.StartNew();
        var d = WebDownloads.GetText(server.UrlOf("/slow"), timeout: TimeSpan.FromMilliseconds(200));
        Deliver(d);

        Assert.False(d.Succeeded);
        Assert.Equal("", d.Text);
        // The reply would come after 5 seconds, and Deliver would wait long enough for it. Staying
        // under 4 shows that the 200 ms time-out ended the download.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"took {clock.Elapsed}");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/list.txt")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/list.txt")]
    public void Only_web_addresses_are_fetched(string? url)
    {
        var d = WebDownloads.GetText(url);
        // A refused address is not finished on return either, so callers can attach Completed in
        // the same way as for a real download. A single RunPending is enough, as there is no
        // transfer to wait for, and the status stays 0.
        Assert.False(d.IsDone);

        MainThread.RunPending();

        Assert.True(d.IsDone);
        Assert.False(d.Succeeded);
        Assert.Equal(0, d.StatusCode);
    }

    /// <summary>
    /// Tests the helper server itself, since the other tests rely on its 404 replies and hit
    /// counts; a request for an unknown path is counted too.
    /// </summary>
    [Fact]
    public void Server_answers_only_loopback_and_gives_not_found_for_unknown_paths()
    {
        var d = WebDownloads.GetText(server.UrlOf("/nothing-here"));
        Deliver(d);

        Assert.Equal(404, d.StatusCode);
        Assert.Equal(1, server.HitsOf("/nothing-here"));
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);
    }
}
