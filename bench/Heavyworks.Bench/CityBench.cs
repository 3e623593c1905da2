using System.Diagnostics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Game.Content.City;

namespace Heavyworks.Bench;

/// <summary>
/// Building the town: the first build in a fresh process (layout, textures painted alongside the meshes, merged
/// meshes, scene objects and colliders), rebuilding the meshes alone, and a reload that reuses the cached model.
/// </summary>
public static class CityBench
{
    public static void Run(string[] args)
    {
        if (args.Contains("--preload"))
        {
            // As the game does: the model is made on worker threads while the menu shows.
            CityBuilder.Preload();
            Thread.Sleep(2000);
        }
        var clock = Stopwatch.StartNew();
        CityInstance? city = null;
        using (var host = new HeadlessHost())
        {
            host.Start(scene => city = CityBuilder.Build(scene));
            Stats.Print("city.cold_build_ms", clock.Elapsed.TotalMilliseconds, "0.0");
            host.Step();
        }
        var layout = city!.Layout;
        var model = city.Model;

        var layoutTimes = new List<double>();
        var modelTimes = new List<double>();
        var reloadTimes = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            clock.Restart();
            var l = CityLayout.Create(layout.Seed);
            layoutTimes.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            _ = CityBuilder.BuildModel(l, model.Materials);
            modelTimes.Add(clock.Elapsed.TotalMilliseconds);
            using var host = new HeadlessHost();
            clock.Restart();
            host.Start(scene => CityBuilder.Build(scene, l));
            reloadTimes.Add(clock.Elapsed.TotalMilliseconds);
        }
        Stats.Print("city.layout_ms.median", Stats.Median(layoutTimes));
        Stats.Print("city.meshes_ms.median", Stats.Median(modelTimes));
        Stats.Print("city.reload_build_ms.median", Stats.Median(reloadTimes));
        Stats.Print("city.renderers", city.RendererCount);
        Stats.Print("city.static_meshes", model.Parts.Count + 1);
        Stats.Print("city.signal_heads", layout.TrafficLights.Count);
        Stats.Print("city.vertices", model.VertexCount);
        Stats.Print("city.triangles", model.TriangleCount);
        Stats.Print("city.colliders", model.Colliders.Count + model.TerrainPatchColliders.Count);
        Stats.Print("city.buildings", layout.Buildings.Count);
        Stats.Print("city.props", layout.Props.Count);
        Stats.Print("city.materials", model.Parts.Select(p => p.Material).Append(model.Materials.LampOff).Distinct().Count());
    }
}
