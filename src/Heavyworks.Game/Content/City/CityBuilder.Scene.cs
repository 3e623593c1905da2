using System.Diagnostics;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content.City;

/// <summary>What <see cref="CityBuilder.Build"/> made: the root object and the handles levels and traffic need.</summary>
public sealed class CityInstance
{
    internal CityInstance(SceneObject root, CityModel model, SceneObject terrainPatch, IReadOnlyList<TrafficSignal> signals,
        int renderers, double buildMilliseconds)
    {
        Root = root;
        Model = model;
        TerrainPatch = terrainPatch;
        Signals = signals;
        RendererCount = renderers;
        BuildMilliseconds = buildMilliseconds;
    }

    /// <summary>"City", holding everything else.</summary>
    public SceneObject Root { get; }

    public CityModel Model { get; }

    public CityLayout Layout => Model.Layout;

    /// <summary>The flat field where the diggable terrain goes; switch it off when the level puts the terrain there.</summary>
    public SceneObject TerrainPatch { get; }

    /// <summary>The lights of each signalled junction, in <see cref="CityPaths.Junctions"/> order.</summary>
    public IReadOnlyList<TrafficSignal> Signals { get; }

    /// <summary>How many mesh renderers the town added to the scene.</summary>
    public int RendererCount { get; }

    /// <summary>Time spent in <see cref="CityBuilder.Build"/>, the model included when it had to be made.</summary>
    public double BuildMilliseconds { get; }

    /// <summary>The anchor object of that name under "City/Anchors" (a pose for machines and zones).</summary>
    public SceneObject? AnchorObject(string name) => Root.FindChild("Anchors/" + name);

    /// <summary>The lights of the junction with this id, if it is signalled.</summary>
    public TrafficSignal? SignalAt(int junction) => Signals.FirstOrDefault(s => s.Owner.Name == JunctionName(junction));

    internal static string JunctionName(int junction) => "Junction" + junction.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public static partial class CityBuilder
{
    /// <summary>
    /// Adds the town to a scene under a root object "City": the static scenery ("City/Scenery", one renderer per
    /// merged mesh, marked static), the dig site's earth patch, solid boxes on the ground's layers ("City/Colliders"),
    /// the traffic lights ("City/TrafficLights", one <see cref="TrafficSignal"/> per signalled junction) and an empty
    /// object per named anchor ("City/Anchors/DigSite.Start", …).
    /// </summary>
    public static CityInstance Build(Scene scene, CityLayout? layout = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var clock = Stopwatch.StartNew();
        GameLayers.Register();
        var model = layout is null ? GetModel() : GetModel(layout);
        var root = scene.CreateObject("City");
        int renderers = 0;

        var scenery = scene.CreateObject("Scenery", root.Transform);
        foreach (var part in model.Parts)
        {
            var obj = scene.CreateObject(part.Name, scenery.Transform);
            obj.Layer = part.Layer;
            AddRenderer(obj, part.Mesh, part.Material, isStatic: true);
            renderers++;
        }

        var patch = scene.CreateObject(model.TerrainPatch.Name, root.Transform);
        patch.Layer = model.TerrainPatch.Layer;
        AddRenderer(patch, model.TerrainPatch.Mesh, model.TerrainPatch.Material, isStatic: true);
        renderers++;
        AddColliders(patch, model.TerrainPatchColliders);

        var solids = scene.CreateObject("Colliders", root.Transform);
        foreach (var group in model.Colliders.GroupBy(c => (c.Group, c.Layer)))
        {
            var obj = scene.CreateObject($"{group.Key.Group}_{Layers.NameOf(group.Key.Layer)}", solids.Transform);
            obj.Layer = group.Key.Layer;
            AddColliders(obj, group);
        }

        var signals = new List<TrafficSignal>();
        var lightsRoot = scene.CreateObject("TrafficLights", root.Transform);
        var layoutLights = model.Layout.TrafficLights;
        foreach (var junction in model.Layout.Paths.Junctions.Where(j => j.Signalled))
        {
            var obj = scene.CreateObject(CityInstance.JunctionName(junction.Id), lightsRoot.Transform);
            obj.Transform.Position = junction.Centre;
            var signal = obj.AddComponent<TrafficSignal>();
            // Neighbouring junctions start at different points of the cycle.
            signal.phaseOffset = ((junction.X * 3) + (junction.Z * 5)) % 7 * (signal.CycleSeconds / 7f);
            for (int i = 0; i < layoutLights.Count; i++)
            {
                var light = layoutLights[i];
                if (light.Junction != junction.Id)
                {
                    continue;
                }
                var head = scene.CreateObject("Head" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), obj.Transform);
                head.Layer = GameLayers.Props;
                head.Transform.Position = light.Position + new Vector3(0, CityModelBuilder.SignalHeadHeight, 0);
                head.Transform.Rotation = Angles.Euler(0f, light.Heading, 0f);
                var r = AddRenderer(head, model.SignalHeads.Red, model.Materials.SignalHeads, isStatic: false);
                signal.AddHead(r, light.Axis, model.SignalHeads);
                renderers++;
            }
            signals.Add(signal);
        }

        var anchors = scene.CreateObject("Anchors", root.Transform);
        foreach (var a in model.Layout.Anchors.Values.OrderBy(a => a.Name, StringComparer.Ordinal))
        {
            var obj = scene.CreateObject(a.Name, anchors.Transform);
            obj.Transform.Position = a.Position;
            obj.Transform.Rotation = a.Rotation;
        }
        return new CityInstance(root, model, patch, signals, renderers, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Warm daylight: a pale blue sky fading to a hazy horizon, fog of the same colour, and a low afternoon sun.</summary>
    public static (SceneEnvironment Environment, Light Sun) AddDaylight(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var env = scene.CreateObject("Environment").AddComponent<SceneEnvironment>();
        env.SkyTop = Color.FromHex(0x4A86C8);
        env.SkyHorizon = Color.FromHex(0xDCE3E2);
        env.FogColor = env.SkyHorizon;
        env.FogEnabled = true;
        env.FogStart = 120f;
        env.FogEnd = 520f;
        env.Ambient = Color.FromHex(0x7C8494);
        var sun = scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Angles.Euler(42f, 125f, 0f);
        sun.Color = Color.FromHex(0xFFE9C8);
        sun.Intensity = 0.95f;
        return (env, sun);
    }

    private static MeshRenderer AddRenderer(SceneObject obj, Mesh mesh, Material material, bool isStatic)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = isStatic;
        return r;
    }

    private static void AddColliders(SceneObject obj, IEnumerable<CityColliderBox> boxes)
    {
        foreach (var b in boxes)
        {
            var c = obj.AddComponent<BoxCollider>();
            c.Center = b.Center;
            c.Size = b.Size;
        }
    }
}
