/*
 * Serves a promotion list and one generated banner per game from a local web server until Ctrl+C
 * or a time limit ends it. Run reads the options first, then registers every picture while it
 * collects the list's lines, because a line needs the address the server gives its picture. The
 * list is published under a path made of publisher and platform, and the address pattern to put in
 * the settings is printed. Disposal of the server follows the wait at the end.
 */
using System.Globalization;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Bench;

/// <summary>
/// A promotion server for development: serves a promotion list and generated banner pictures on 127.0.0.1 so the
/// menu's cross-promotion banner can be tried without the publisher's server.
/// <c>dotnet run --project bench/Heavyworks.Bench -- promo-server [--port 8765] [--seconds N]</c>
/// </summary>
public static class PromoServer
{
    public const int DefaultPort = 8765;

    /// <summary>The promoted games: (identifier, machine shown, band colour). The first one is this game itself,
    /// which the banner drops from the list.</summary>
    private static readonly (string Bundle, int Machine, Color Band)[] Games =
    [
        (AppInfo.Identifier.ToLowerInvariant(), 0, Palette.SignBlue),
        ("com.heavyworks.digger", 1, Palette.GrassDark),
        ("com.heavyworks.concrete", 2, Palette.BrickDark),
        ("com.heavyworks.haulage", 3, Palette.SteelDark),
    ];

    public static int Run(string[] args)
    {
        int port = DefaultPort;
        // Infinity stands for no limit. It must be tested for before the wait, since
        // TimeSpan.FromSeconds throws on it.
        double seconds = double.PositiveInfinity;
        for (int i = 0; i < args.Length; i++)
        {
            // The value is consumed by the ++i inside the condition. An option without a value, or
            // a port above 65535, ends in the usage text and code 2.
            if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535)
            {
                port = p;
            }
            else if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
            {
                seconds = s;
            }
            else
            {
                Console.Error.WriteLine("usage: promo-server [--port N] [--seconds N]");
                return 2;
            }
        }

        using var server = new LocalWebServer(port);
        var publisher = CrossPromoBanner.GetCompanyName() ?? "heavyworks";
        var listPath = $"/promo/{publisher}/{CrossPromoBanner.Platform}.txt";
        var lines = new List<string>();
        foreach (var (bundle, machine, band) in Games)
        {
            var picturePath = $"/pictures/{bundle}.png";
            using var png = new MemoryStream();
            PngWriter.Write(HouseAdArt.Banner(machine, band, 720, 240, playBadge: true), png, System.IO.Compression.CompressionLevel.Optimal);
            // ToArray copies the finished picture, so the stream can be disposed at the end of
            // each pass.
            server.Serve(picturePath, png.ToArray(), "image/png");
            // A line holds the picture's address and the game's identifier, each closed by a
            // semicolon.
            lines.Add($"{server.UrlOf(picturePath)};{bundle};");
        }
        server.ServeText(listPath, string.Join("\r\n", lines) + "\r\n");
        server.Requested += (method, path, status) => Console.WriteLine($"request: {method} {path} {status}");

        Console.WriteLine($"promo.list: {server.UrlOf(listPath)}");
        // The doubled braces print as literal {0} and {1}. Filled with publisher and platform, the
        // pattern gives the same path as listPath.
        Console.WriteLine($"promo.setting: \"listUrl\": \"{server.BaseUrl}/promo/{{0}}/{{1}}.txt\"");
        Console.WriteLine($"promo.games: {Games.Length}");

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default handling keeps the process alive, so the wait returns, the
            // server is disposed and Main can finish normally.
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait(double.IsInfinity(seconds) ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(seconds));
        return 0;
    }
}
