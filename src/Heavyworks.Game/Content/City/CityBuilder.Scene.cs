using System.Diagnostics;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Content.City;

/// <summary>What <see cref="CityBuilder.Build"/> made: the root object and the handles levels and traffic need.</summary>
public sealed class CityInstance
{
    internal CityInstance(SceneObject root, CityModel model, SceneObject terrainPatch, IReadOnlyList<TrafficLight> signals,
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

    /// <summary>
    /// The lights of each signalled junction, in <see cref="CityPaths.Junctions"/> order. Direction A is the lanes
    /// along X, direction B the lanes along Z; their lamps are wired, and the traffic network adds the stop nodes
    /// (<see cref="TrafficLight.stopsA"/>, <see cref="TrafficLight.stopsB"/>) it makes at <see cref="CityPaths.Stops"/>.
    /// </summary>
    public IReadOnlyList<TrafficLight> Signals { get; }

    /// <summary>How many mesh renderers the town added to the scene.</summary>
    public int RendererCount { get; }

    /// <summary>Time spent in <see cref="CityBuilder.Build"/>, the model included when it had to be made.</summary>
    public double BuildMilliseconds { get; }

    /// <summary>The anchor object of that name under "City/Anchors" (a pose for machines and zones).</summary>
    public SceneObject? AnchorObject(string name) => Root.FindChild("Anchors/" + name);

    /// <summary>The lights of the junction with this id, if it is signalled.</summary>
    public TrafficLight? SignalAt(int junction) => Signals.FirstOrDefault(s => s.Owner.Name == JunctionName(junction));

    internal static string JunctionName(int junction) => "Junction" + junction.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public static partial class CityBuilder
{
    /// <summary>
    /// Adds the town to a scene under a root object "City": the static scenery ("City/Scenery", one renderer per
    /// merged mesh, marked static), the dig site's earth patch, solid boxes on the ground's layers ("City/Colliders"),
    /// the traffic lights ("City/TrafficLights", one <see cref="TrafficLight"/> per signalled junction) and an empty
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

        var crowns = CameraObstacles.Of(scene);
        var balls = new List<(Vector3 Centre, float Radius)>();
        foreach (var prop in model.Layout.Props)
        {
            CityPropModels.CrownSpheres(prop, balls);
        }
        foreach (var (centre, radius) in balls)
        {
            crowns.Add(root, centre, radius);
        }

        var furniture = scene.CreateObject("Furniture", root.Transform);
        foreach (var prop in model.Furniture)
        {
            AddFurniture(scene, furniture.Transform, model, prop);
            renderers++;
        }

        var signals = new List<TrafficLight>();
        var lightsRoot = scene.CreateObject("TrafficLights", root.Transform);
        foreach (var junction in model.Layout.Paths.Junctions.Where(j => j.Signalled))
        {
            signals.Add(AddTrafficLight(scene, lightsRoot.Transform, model, junction, ref renderers));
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

    /// <summary>The traffic light of a signalled junction: a head of three lamps over each of its lights, one cycle for both directions.</summary>
    private static TrafficLight AddTrafficLight(Scene scene, Transform parent, CityModel model, CityJunction junction, ref int renderers)
    {
        var layoutLights = model.Layout.TrafficLights;
        var mats = model.Materials;
        var obj = scene.CreateObject(CityInstance.JunctionName(junction.Id), parent);
        obj.Transform.Position = junction.Centre;
        var lamps = new List<SceneObject>[6];
        for (int k = 0; k < lamps.Length; k++)
        {
            lamps[k] = [];
        }
        for (int i = 0; i < layoutLights.Count; i++)
        {
            var light = layoutLights[i];
            if (light.Junction != junction.Id)
            {
                continue;
            }
            var head = scene.CreateObject("Head" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), obj.Transform);
            head.Transform.Position = light.Position + new Vector3(0, CityModelBuilder.SignalHeadHeight, 0);
            head.Transform.Rotation = Angles.Euler(0f, light.Heading, 0f);
            int side = light.Axis == StreetAxis.X ? 0 : 3;
            string[] names = ["Red", "Amber", "Green"];
            for (int c = 0; c < 3; c++)
            {
                var lamp = scene.CreateObject(names[c], head.Transform);
                lamp.Layer = GameLayers.Props;
                lamp.Transform.LocalPosition = new Vector3(0, CityModelBuilder.LensHeights[c], CityModelBuilder.LensDepth);
                AddRenderer(lamp, model.SignalLens, mats.LampOff, isStatic: false);
                lamps[side + c].Add(lamp);
                renderers++;
            }
        }
        var signal = obj.AddComponent<TrafficLight>();
        signal.redLampsA = [.. lamps[0]];
        signal.amberLampsA = [.. lamps[1]];
        signal.greenLampsA = [.. lamps[2]];
        signal.redLampsB = [.. lamps[3]];
        signal.amberLampsB = [.. lamps[4]];
        signal.greenLampsB = [.. lamps[5]];
        signal.lampOff = mats.LampOff;
        signal.redOn = mats.RedOn;
        signal.amberOn = mats.AmberOn;
        signal.greenOn = mats.GreenOn;
        // Neighbouring junctions start at different points of the cycle.
        float cycle = 2f * (signal.greenTime + signal.amberTime + signal.allRedTime);
        signal.startOffset = ((junction.X * 3) + (junction.Z * 5)) % 7 * (cycle / 7f);
        return signal;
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

    /// <summary>A piece of street furniture: a light body that sleeps where it stands until a machine or a car touches it.</summary>
    internal static SceneObject AddFurniture(Scene scene, Transform? parent, CityModel model, CityProp prop)
    {
        var shape = CityFurniture.Body(prop.Kind);
        var obj = scene.CreateObject(prop.Kind.ToString(), parent);
        obj.Layer = GameLayers.Props;
        obj.Transform.Position = prop.Position;
        obj.Transform.Rotation = Angles.Euler(0f, prop.Heading, 0f);
        AddRenderer(obj, model.FurnitureMeshes[prop.Kind], model.Materials.Props, isStatic: false);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = shape.Size;
        box.Center = new Vector3(0f, shape.CentreY, 0f);
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = shape.Mass;
        body.StartAsleep = true;
        body.EnableCcd = true;
        body.Friction = 0.5f;
        body.AngularDamping = 0.3f;
        body.LinearDamping = 0.1f;
        KnockedFurniture.AddTo(obj);
        return obj;
    }

    private static MeshRenderer AddRenderer(SceneObject obj, Mesh mesh, Material material, bool isStatic)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = isStatic;
        return r;
    }

    /// <summary>Friction of a round post's surface: a machine that grazes a trunk or a lamp slides along it.</summary>
    public const float PostFriction = 0.05f;

    /// <summary>A round post (a trunk, a lamp post): the upright cylinder that fits in its box, slippery.</summary>
    internal static CylinderCollider AddPost(SceneObject obj, CityColliderBox box)
    {
        var post = obj.AddComponent<CylinderCollider>();
        post.Center = box.Center;
        post.Radius = MathF.Max(box.Size.X, box.Size.Z) * 0.5f;
        post.Height = box.Size.Y;
        post.Friction = PostFriction;
        return post;
    }

    private static void AddColliders(SceneObject obj, IEnumerable<CityColliderBox> boxes)
    {
        foreach (var b in boxes)
        {
            if (b.Round)
            {
                AddPost(obj, b);
                continue;
            }
            var c = obj.AddComponent<BoxCollider>();
            c.Center = b.Center;
            c.Size = b.Size;
        }
    }
}
