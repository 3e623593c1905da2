using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Terrain;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Core;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Content;

/// <summary>
/// The sandbox: the four machines on a flat yard to try out, with a diggable patch inside a digging zone, the truck
/// parked by it, a cargo site with pick-up markers and cargo, and a concrete form. The player starts in
/// the host's <see cref="GameOptions.SandboxMachine"/> in its <see cref="GameOptions.SandboxRegime"/>; the keys 1–4 move into the other machines.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>The digging patch: its corner on the ground and its size, metres.</summary>
    public static readonly Vector3 PatchCorner = new(-20f, 0f, 22f);
    public const float PatchSize = 40f;
    /// <summary>Depth of earth below the patch's surface that can be dug, metres.</summary>
    public const float PatchDepth = 3f;

    /// <summary>Builds one machine of a kind at a position and heading.</summary>
    public static SceneObject BuildMachine(Scene scene, VehicleType type, Vector3 position, float heading) => type switch
    {
        VehicleType.Truck => TruckModel.Build(scene, position, heading),
        VehicleType.ConcreteMixer => MixerModel.Build(scene, position, heading),
        VehicleType.Excavator => ExcavatorModel.Build(scene, position, heading),
        _ => CraneModel.Build(scene, position, heading),
    };

    /// <summary>Where each machine stands at the start, by <see cref="VehicleType"/> number: (position, heading).</summary>
    public static readonly (Vector3 Position, float Heading)[] StartPoses =
    [
        (new Vector3(6.5f, 0f, 15f), 180f),   // truck, parked beside the excavator, its bed towards the patch
        (new Vector3(22f, 0f, -6f), 0f),      // concrete mixer, by the concrete form
        (new Vector3(0f, 0f, 14f), 0f),       // excavator, at the patch's edge
        (new Vector3(-24f, 0f, -1f), 0f),     // crane, facing the cargo site
    ];

    public static void Build(Scene scene)
    {
        scene.Runtime.Time.Scale = 1f;
        GameLayers.Register();
        BuildEnvironment(scene);
        BuildGround(scene);
        BuildDiggingSite(scene);
        BuildCargoSite(scene, new Vector3(-24f, 0f, 10f));
        BuildConcreteForm(scene, new Vector3(22f, 0f, 10f));

        var machines = new SceneObject[4];
        for (int i = 0; i < machines.Length; i++)
        {
            var (position, heading) = StartPoses[i];
            machines[i] = BuildMachine(scene, (VehicleType)i, position, heading);
        }
        var options = GameHost.Of(scene).Options;
        var player = machines[(int)options.SandboxMachine];
        foreach (var m in machines)
        {
            if (!ReferenceEquals(m, player))
            {
                SandboxHud.Park(m);
            }
        }

        var cam = BuildCamera(scene, player);
        ManagerObject.Build(scene, managers =>
        {
            var players = managers.GetComponent<PlayerManager>()!;
            players.Activate(player);
            var game = managers.GetComponent<Core.GameManager>()!;
            game.truck = machines[(int)VehicleType.Truck];
            game.concreteMixer = machines[(int)VehicleType.ConcreteMixer];
            game.excavator = machines[(int)VehicleType.Excavator];
            game.crane = machines[(int)VehicleType.Crane];
        });

        var hud = scene.CreateObject("Sandbox HUD").AddComponent<SandboxHud>();
        hud.machines = machines;
        hud.startRegime = options.SandboxRegime;
        hud.follow = cam;
        hud.BuildInterface();
        ConnectControls(hud, machines);
    }

    /// <summary>Hands the HUD's operating controls to the machines' controllers.</summary>
    private static void ConnectControls(SandboxHud hud, SceneObject[] machines)
    {
        if (machines[(int)VehicleType.Crane].GetComponent<CraneController>() is { } crane)
        {
            crane.holeCraneControl = hud.craneBoom;
            crane.smallCraneControl = hud.craneTelescope;
            crane.hookCraneControl = hud.craneRope;
            crane.towerControl = hud.craneTower;
        }
        if (machines[(int)VehicleType.Excavator].GetComponent<ExcavatorController>() is { } excavator)
        {
            ExcavatorModel.ConnectControls(excavator, hud.excavatorMainArm!, hud.excavatorSecondArm!, hud.excavatorBucket!);
        }
        hud.mixerDrum = machines[(int)VehicleType.ConcreteMixer].GetComponentInChildren<MixerDrum>();
    }

    private static void BuildEnvironment(Scene scene)
    {
        var env = scene.CreateObject("Environment").AddComponent<SceneEnvironment>();
        env.Ambient = Color.FromHex(0x707A8E);
        env.SkyTop = Color.FromHex(0x3C74BE);
        env.SkyHorizon = Color.FromHex(0xCFDDEA);
        env.FogColor = env.SkyHorizon;
        env.FogStart = 80f;
        env.FogEnd = 420f;

        var sun = scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Angles.Euler(48f, 150f, 0f);
        sun.Intensity = 0.85f;
    }

    /// <summary>
    /// Flat ground with its top at y = 0, solid everywhere but under the digging patch, so the patch's terrain can
    /// be dug below the yard's level.
    /// </summary>
    private static void BuildGround(Scene scene)
    {
        const float extent = 300f;
        var earth = new Material("Yard grass") { Texture = TextureFactory.Grass() };
        float x0 = PatchCorner.X, x1 = PatchCorner.X + PatchSize, z0 = PatchCorner.Z, z1 = PatchCorner.Z + PatchSize;
        // Four slabs round the patch: south, north, west, east.
        (float MinX, float MaxX, float MinZ, float MaxZ)[] slabs =
        [
            (-extent, extent, -extent, z0),
            (-extent, extent, z1, extent),
            (-extent, x0, z0, z1),
            (x1, extent, z0, z1),
        ];
        int n = 0;
        foreach (var (minX, maxX, minZ, maxZ) in slabs)
        {
            var size = new Vector3(maxX - minX, 2f, maxZ - minZ);
            var center = new Vector3((minX + maxX) * 0.5f, -1f, (minZ + maxZ) * 0.5f);
            var obj = scene.CreateObject($"Ground {++n}");
            obj.Layer = GameLayers.Ground;
            obj.Transform.Position = center;
            obj.AddComponent<BoxCollider>().Size = size;
            var b = new MeshBuilder(64);
            b.AddGrid(new Vector3(0, 1f, 0), new Vector2(size.X, size.Z), Math.Max(1, (int)(size.X / 40f)), Math.Max(1, (int)(size.Z / 40f)), uvMetres: 9f);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = b.ToMesh("Ground");
            r.Material = earth;
            r.Static = true;
            r.CastShadows = false;
        }

        // A paved apron where the machines start, and curbs round the digging patch.
        var paving = new Material("Apron") { Texture = TextureFactory.Concrete() };
        var apron = new MeshBuilder(64);
        apron.AddGrid(new Vector3(0, 0.02f, -4f), new Vector2(70f, 22f), 4, 2, uvMetres: 4f);
        var apronObj = scene.CreateObject("Apron");
        var ar = apronObj.AddComponent<MeshRenderer>();
        ar.Mesh = apron.ToMesh("Apron");
        ar.Material = paving;
        ar.Static = true;
        ar.CastShadows = false;
    }

    private static void BuildDiggingSite(Scene scene)
    {
        const int resolution = 81;
        const float height = PatchDepth * 2f;
        var data = new TerrainData(resolution, new Vector3(PatchSize, height, PatchSize), 80, 2);
        var heights = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
        {
            for (int x = 0; x < resolution; x++)
            {
                // Level with the yard, with a low mound of loose earth in the middle.
                float dx = (x - 40) / 40f, dz = (z - 40) / 40f;
                float mound = MathF.Max(0f, 1f - (((dx * dx) + (dz * dz)) * 4f));
                heights[z, x] = 0.5f + (0.12f * mound * mound);
            }
        }
        data.SetHeights(0, 0, heights);
        var weights = new float[80, 80, 2];
        for (int z = 0; z < 80; z++)
        {
            for (int x = 0; x < 80; x++)
            {
                weights[z, x, 0] = 1f;
            }
        }
        data.SetAlphamaps(0, 0, weights);

        var site = scene.CreateObject("Digging Terrain");
        site.Tag = "Terrain";
        site.Layer = GameLayers.Terrain;
        site.Transform.Position = PatchCorner - new Vector3(0, PatchDepth, 0);
        var terrain = site.AddComponent<HeightMapTerrain>();
        // Tints over the earth texture: loose earth, and the darker fresh cut where the bucket dug.
        terrain.LayerColors = [new Color(1f, 0.95f, 0.88f), new Color(0.62f, 0.5f, 0.4f)];
        terrain.Data = data;
        site.AddComponent<TerrainDeformer>();
        // The terrain keeps its drawn surface up to date after every dig; a renderer draws it in its layers' colours.
        var surface = site.AddComponent<MeshRenderer>();
        surface.Mesh = terrain.DrawnMesh;
        surface.Material = new Material("Digging earth") { Texture = CityMaterials.Shared.DigEarth, TextureScale = new Vector2(PatchSize / 5f) };
        surface.CastShadows = false;

        var zone = scene.CreateObject("Digging Zone");
        zone.Tag = "CorrectZone";
        zone.Transform.Position = PatchCorner + new Vector3(PatchSize * 0.5f, 0f, PatchSize * 0.5f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(PatchSize, 8f, PatchSize);

        // Striped barriers along the patch's south edge, with a gap for the excavator.
        var barrier = new Material("Barrier") { Texture = TextureFactory.HazardStripes() };
        var block = new MeshBuilder(24);
        block.AddBox(Vector3.Zero, new Vector3(2f, 0.8f, 0.4f));
        var mesh = block.ToMesh("Barrier");
        for (int i = 0; i < 16; i++)
        {
            float x = PatchCorner.X + 1.5f + (i * 2.5f);
            if (MathF.Abs(x) < 5f)
            {
                continue;
            }
            var b = scene.CreateObject("Barrier");
            b.Layer = GameLayers.Props;
            b.Transform.Position = new Vector3(x, 0.4f, PatchCorner.Z - 0.8f);
            b.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.8f, 0.4f);
            var r = b.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = barrier;
            r.Static = true;
        }
    }

    /// <summary>
    /// A concrete pad with three pick-up markers, each showing its load: a wall panel, a pile of beams, a floor slab.
    /// Touched by the crane's hook, a marker hands over a copy of its load and hides itself with the load it shows.
    /// </summary>
    private static void BuildCargoSite(Scene scene, Vector3 at)
    {
        var pad = new Material("Cargo pad") { Texture = TextureFactory.Concrete(seed: 3) };
        Solid(scene, "Cargo Pad", at + new Vector3(0, 0.05f, 0), new Vector3(16f, 0.1f, 10f), pad).Layer = GameLayers.Props;

        var panel = new Material("Panel") { Color = Palette.Concrete };
        var beams = new Material("Beams") { Color = Palette.SafetyOrange };
        var slab = new Material("Slab") { Color = Palette.ConcreteDark };
        var marker = new Material("Marker") { Color = Palette.LaneYellow };
        (Vector3 Offset, Vector3 Size, Material Material, CargoSettings.CargoType Type)[] loads =
        [
            (new Vector3(-5f, 0, 0), new Vector3(3f, 0.3f, 2f), panel, CargoSettings.CargoType.Panel),
            (new Vector3(0f, 0, 0), new Vector3(1.2f, 0.9f, 4f), beams, CargoSettings.CargoType.Pile),
            (new Vector3(5f, 0, 0), new Vector3(3.4f, 0.25f, 3.4f), slab, CargoSettings.CargoType.Floor),
        ];
        foreach (var (offset, size, material, type) in loads)
        {
            var mesh = new MeshBuilder(24);
            mesh.AddBox(Vector3.Zero, size, uvMetres: 1f);
            var look = mesh.ToMesh(type.ToString());

            // What the hook copies: the load with a kinematic body and a trigger box, kept hidden.
            var template = scene.CreateObject(type + " Cargo");
            template.Tag = "Cargo";
            template.Layer = GameLayers.Cargo;
            var tr = template.AddComponent<MeshRenderer>();
            tr.Mesh = look;
            tr.Material = material;
            var tbox = template.AddComponent<BoxCollider>();
            tbox.Size = size;
            tbox.IsTrigger = true;
            var body = template.AddComponent<PhysicsBody>();
            body.Mass = 800f;
            body.IsKinematic = true;
            template.AddComponent<CargoSettings>().cargoType = type;
            template.SetActive(false);

            var spot = at + offset + new Vector3(0, 0.1f, 0);
            var m = scene.CreateObject("Cargo Marker " + type);
            m.Tag = HookTrigger.AttachTag;
            m.Transform.Position = spot + new Vector3(0, size.Y + 0.3f, 0);
            var trigger = m.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(1.5f, 0.6f, 1.5f);
            var attach = m.AddComponent<AttachCargo>();
            attach.cargoType = template;
            attach.selfDestruction = true;
            attach.tagOfEnteredCollider = CraneModel.HookTag;

            var ring = new MeshBuilder(24);
            ring.AddBox(Vector3.Zero, new Vector3(size.X + 0.6f, 0.02f, size.Z + 0.6f));
            var ringObj = scene.CreateObject("Marking", m.Transform);
            ringObj.Transform.Position = spot + new Vector3(0, 0.01f, 0);
            var mr = ringObj.AddComponent<MeshRenderer>();
            mr.Mesh = ring.ToMesh("Marking");
            mr.Material = marker;
            mr.CastShadows = false;

            var shown = scene.CreateObject(type.ToString(), m.Transform);
            shown.Layer = GameLayers.Cargo;
            shown.Transform.Position = spot + new Vector3(0, size.Y * 0.5f, 0);
            shown.AddComponent<BoxCollider>().Size = size;
            var sr = shown.AddComponent<MeshRenderer>();
            sr.Mesh = look;
            sr.Material = material;
        }
    }

    /// <summary>A timber form for a slab, open at the top: four plank walls on the ground.</summary>
    private static void BuildConcreteForm(Scene scene, Vector3 at)
    {
        var planks = new Material("Form planks") { Texture = TextureFactory.WoodPlanks() };
        const float w = 6f, d = 4f, h = 0.6f, t = 0.15f;
        Solid(scene, "Form North", at + new Vector3(0, h / 2, d / 2), new Vector3(w, h, t), planks);
        Solid(scene, "Form South", at + new Vector3(0, h / 2, -d / 2), new Vector3(w, h, t), planks);
        Solid(scene, "Form West", at + new Vector3(-w / 2, h / 2, 0), new Vector3(t, h, d), planks);
        Solid(scene, "Form East", at + new Vector3(w / 2, h / 2, 0), new Vector3(t, h, d), planks);
        var gravel = new Material("Form bed") { Texture = TextureFactory.Gravel(seed: 5) };
        var bed = new MeshBuilder(8);
        bed.AddGrid(Vector3.Zero, new Vector2(w - t, d - t), uvMetres: 2f);
        var obj = scene.CreateObject("Concrete Form");
        obj.Transform.Position = at + new Vector3(0, 0.03f, 0);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = bed.ToMesh("Form bed");
        r.Material = gravel;
        r.CastShadows = false;
    }

    private static SceneObject Solid(Scene scene, string name, Vector3 center, Vector3 size, Material material)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>().Size = size;
        var b = new MeshBuilder(24);
        b.AddBox(Vector3.Zero, size, uvMetres: 1f);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(name);
        r.Material = material;
        r.Static = true;
        return obj;
    }

    /// <summary>The main camera: chase, orbit and the camera manager with its relay; a roadside camera by the apron.</summary>
    private static VhcFollowCamera BuildCamera(Scene scene, SceneObject player)
    {
        var obj = scene.CreateObject("Main Camera");
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Far = 500f;
        var follow = obj.AddComponent<VhcFollowCamera>();
        follow.target = player.Transform;
        var orbit = obj.AddComponent<OrbitCamera>();
        orbit.targetTransform = player.Transform;
        orbit.pitch = 16f;
        orbit.yaw = 35f;
        orbit.Enabled = false;
        var manager = obj.AddComponent<VhcCamManager>();
        manager.useOrbitCamera = true;
        manager.useFixedCamera = true;
        obj.AddComponent<CameraController>();
        obj.AddComponent<AudioListener>();

        var stand = scene.CreateObject("Roadside Camera");
        stand.Transform.Position = new Vector3(12f, 2.5f, -16f);
        stand.AddComponent<VhcFixedCamera>();
        return follow;
    }
}
