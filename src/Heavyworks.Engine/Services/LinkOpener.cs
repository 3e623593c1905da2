using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Heavyworks.Engine.Services;

/// <summary>Hands a web link to something that shows it. Only ever given absolute http or https links.</summary>
public interface ILinkOpener
{
    /// <summary>Returns true when the link was handed on.</summary>
    bool Open(Uri link);
}

/// <summary>
/// The game's way of opening a web page (store page, share page, privacy page). Only absolute http and
/// https links are opened; anything else (file:, javascript:, a relative or malformed address, an empty
/// string) is refused with a warning line. Accepted links go to <see cref="Current"/>, the system's
/// browser unless a test or the game puts a <see cref="RecordingLinkOpener"/> in its place.
/// </summary>
public static class LinkOpener
{
    private const int MaxLoggedLength = 200;

    public static ILinkOpener Current { get; set; } = SystemLinkOpener.Instance;

    /// <summary>
    /// Raised on the main thread when a link that was handed on turns out not to have opened (the desktop's opener
    /// ran but found no browser).
    /// </summary>
    public static event Action<Uri>? FailedLater;

    /// <summary>Reports, from any thread, that a link handed on earlier did not open; listeners hear of it on the main thread.</summary>
    public static void ReportFailedLater(Uri link) => MainThread.Post(() => FailedLater?.Invoke(link));

    /// <summary>Opens <paramref name="link"/> if it is an http or https link; false (with a warning) otherwise.</summary>
    public static bool Open(string? link)
    {
        if (!TryParse(link, out var uri))
        {
            Log.Warning($"Refused to open link \"{ForLog(link)}\": only http and https links are opened");
            return false;
        }
        return Current.Open(uri);
    }

    /// <summary>True when <paramref name="link"/> is an absolute http or https address with a host.</summary>
    public static bool TryParse(string? link, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(link)
            || !Uri.TryCreate(link, UriKind.Absolute, out var parsed)
            || !IsWebLink(parsed))
        {
            return false;
        }
        uri = parsed;
        return true;
    }

    internal static bool IsWebLink(Uri uri) =>
        uri.IsAbsoluteUri
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    internal static string ForLog(string? link)
    {
        if (link == null)
        {
            return "";
        }
        var shown = link.Length > MaxLoggedLength ? link[..MaxLoggedLength] + "…" : link;
        return shown.ReplaceLineEndings(" ");
    }

    /// <summary>Back to the system's browser; for tests.</summary>
    public static void Reset() => Current = SystemLinkOpener.Instance;
}

/// <summary>
/// Opens links in the system's browser: <c>xdg-open</c> on Linux, <c>open</c> on macOS, <c>explorer.exe</c>
/// on Windows. The link is passed as one argument of the program, never through a shell.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    public static SystemLinkOpener Instance { get; } = new();

    private SystemLinkOpener()
    {
    }

    public bool Open(Uri link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (!LinkOpener.IsWebLink(link))
        {
            Log.Warning($"Refused to open link \"{LinkOpener.ForLog(link.OriginalString)}\": only http and https links are opened");
            return false;
        }
        var start = BuildStartInfo(link, HostPlatform.Current);
        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }
            _ = WatchAsync(process, link);
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"Could not open link with {start.FileName}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// The opener program hands the link on and ends; when it ends with a failure within a short while (xdg-open finds
    /// no browser), the failure is reported so that the game can show the address instead.
    /// </summary>
    private static async Task WatchAsync(Process process, Uri link)
    {
        using (process)
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (process.ExitCode != 0)
            {
                Log.Warning($"The link opener {process.StartInfo.FileName} ended with code {process.ExitCode}: no browser showed \"{LinkOpener.ForLog(link.OriginalString)}\".");
                LinkOpener.ReportFailedLater(link);
            }
        }
    }

    /// <summary>The program and its single argument that open <paramref name="link"/> on <paramref name="os"/>.</summary>
    internal static ProcessStartInfo BuildStartInfo(Uri link, HostOs os)
    {
        var start = new ProcessStartInfo
        {
            FileName = os switch
            {
                HostOs.Windows => "explorer.exe",
                HostOs.MacOs => "open",
                _ => "xdg-open",
            },
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // AbsoluteUri is the escaped form: no spaces or control characters reach the program.
        start.ArgumentList.Add(link.AbsoluteUri);
        return start;
    }
}

/// <summary>Keeps the links it is asked to open instead of opening them (tests, a game's own log).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<Uri> opened = [];

    /// <summary>What <see cref="Open"/> answers; true unless a test wants an opener that fails.</summary>
    public bool Result { get; set; } = true;

    /// <summary>Every link handed on, in order.</summary>
    public IReadOnlyList<Uri> Opened => opened;

    /// <summary>The links as they were asked for (their original text).</summary>
    public IReadOnlyList<string> Links => opened.ConvertAll(u => u.OriginalString);

    public bool Open(Uri link)
    {
        ArgumentNullException.ThrowIfNull(link);
        opened.Add(link);
        return Result;
    }

    public void Clear() => opened.Clear();
}
