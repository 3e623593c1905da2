/*
 * Picks one benchmark by the first command-line argument and hands the remaining arguments to
 * those that take any. Benchmarks that return a code can end the process with a failure, while an
 * exception from the others leaves Main before its last lines. The closing ok with exit code 0
 * therefore means that the chosen benchmark ran to its end.
 */
namespace Heavyworks.Bench;

/// <summary>
/// Benchmarks: <c>dotnet run -c Release --project bench/Heavyworks.Bench -- NAME</c>. Each prints one
/// <c>key: value</c> line per figure and ends with <c>ok</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        var rest = args.Skip(1).ToArray();
        switch (name)
        {
            case "frame":
                FrameBench.Run(rest);
                break;
            case "synth":
                SynthBench.Run(rest);
                break;
            case "bindings":
                BindingsBench.Run(rest);
                break;
            case "physics":
                PhysicsBench.Run();
                break;
            case "dig":
                DigBench.Run();
                break;
            case "traffic":
                TrafficBench.Run(rest);
                break;
            case "traffic-soak":
                TrafficSoakBench.Run(rest);
                break;
            case "city":
                CityBench.Run(rest);
                break;
            case "render":
                int code = RenderBench.Run(rest);
                // Returning instead of breaking skips the ok line. Without a display RenderBench
                // returns 2, which becomes the exit code.
                if (code != 0)
                {
                    return code;
                }
                break;
            case "startup":
                int started = StartupBench.Run(rest);
                if (started != 0)
                {
                    return started;
                }
                break;
            case "vehicle":
                VehicleBench.Run();
                break;
            case "load":
                LoadBench.Run(rest);
                break;
            case "replay":
                ReplayBench.Run(rest);
                break;
            case "png":
                PngBench.Run();
                break;
            case "promo-server":
                // This call blocks until the server is stopped or its time is up, so ok appears
                // only then.
                if (PromoServer.Run(rest) != 0)
                {
                    return 2;
                }
                break;
            default:
                // The names are written out by hand, so a new case has to be added here too.
                Console.Error.WriteLine("usage: Heavyworks.Bench <frame|render|startup|synth|bindings|physics|dig|vehicle|traffic|traffic-soak|city|load|replay|png|promo-server>");
                return 2;
        }
        Console.WriteLine("ok");
        return 0;
    }
}
