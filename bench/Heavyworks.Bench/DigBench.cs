using System.Diagnostics;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.Terrain;
using Heavyworks.Game.Machines;

namespace Heavyworks.Bench;

/// <summary>
/// One bucket dig on a 256 m terrain of 513² heights and 512² weight cells with four layers: a 4 m crater and a
/// 6 m paint, with everything they refresh (heights, weights, collision, the drawn mesh's vertices), while ten
/// crates rest on the terrain around the dig.
/// </summary>
public static class DigBench
{
    public static void Run()
    {
        Rand.Seed(1);
        using var host = new HeadlessHost(0.02f);
        TerrainDeformer deformer = null!;
        host.Start(s =>
        {
            var t = s.CreateObject("site");
            t.Tag = "Terrain";
            var terrain = t.AddComponent<HeightMapTerrain>();
            terrain.LayerColors = [Engine.Rendering.Color.Green, Engine.Rendering.Color.Gray, Engine.Rendering.Color.Yellow, Engine.Rendering.Color.Black];
            var data = new TerrainData(513, new Vector3(256, 40, 256), 512, 4);
            var h = new float[513, 513];
            for (int z = 0; z < 513; z++)
            {
                for (int x = 0; x < 513; x++)
                {
                    h[z, x] = 0.5f;
                }
            }
            data.SetHeights(0, 0, h);
            terrain.Data = data;
            deformer = t.AddComponent<TerrainDeformer>();
            for (int i = 0; i < 10; i++)
            {
                var c = s.CreateObject("crate" + i);
                c.Transform.Position = new Vector3(120 + (i * 2), 21, 128);
                c.AddComponent<BoxCollider>();
                c.AddComponent<PhysicsBody>();
            }
        });
        host.StepSeconds(2f);
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(118 + ((i % 12) * 2f), 20, 126 + ((i / 12 % 3) * 2f));
            sw.Restart();
            deformer.DeformTerrain(p, 4f, true);
            deformer.TextureDeformation(p, 6f);
            sw.Stop();
            if (i >= 20)
            {
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            host.Step(1);
        }
        Stats.Print("dig.ms.median", Stats.Median(times));
        Stats.Print("dig.ms.p99", Stats.Percentile(times, 0.99));
    }
}
