using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.Terrain;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using TerrainComponent = Heavyworks.Engine.Terrain.HeightMapTerrain;

namespace Heavyworks.Game.Content.Levels;

/// <summary>What the level builder made: everything the mission manager and the cargo manager are given.</summary>
public sealed class LevelContent
{
    /// <summary>One object per level, entry k for level k + 1, each switched off until its level is set up.</summary>
    public SceneObject?[] Levels { get; init; } = [];
    public Transform?[] StartPositions { get; init; } = [];
    public MissionManager.MissionType[] Types { get; init; } = [];
    public int[] Targets { get; init; } = [];
    public SceneObject? Piles { get; init; }
    public SceneObject? Panels { get; init; }
    public SceneObject? Roof { get; init; }
    public SceneObject? Garbage { get; init; }
    public SceneObject? Platform { get; init; }
    public TaskController? Task { get; init; }

    /// <summary>The way to the level's goal along the streets, which the arrow and the minimap show.</summary>
    public RouteGuide? Guide { get; init; }
    public TerrainComponent? Terrain { get; init; }
    public Transform? FilmPlayer { get; init; }
    public Transform? FilmCamera { get; init; }
}

/// <summary>
/// Builds every level's objects into the game scene from the level table: per level a switched-off object with its
/// zones, triggers and markers, its start pose; the four cargo sets for the cargo platform; the task target with its
/// arrow; the diggable terrain; the concrete film's anchors. The kinds of level objects:
/// <list type="bullet">
/// <item>"PositionStart", "PositionFinish": the task target's two markers;</item>
/// <item>"Finish": a zone that counts 1 each time the player's machine drives in, painted on the ground;</item>
/// <item>"Delivery": a zone that counts 1 when an item tagged <c>tag</c> ("Cargo") comes in, then goes;</item>
/// <item>"CargoArea": cargo that leaves it loses the level;</item>
/// <item>"DigZone": a digging zone (tag "CorrectZone") painted round its edge;</item>
/// <item>"PourZone": the mixer's pouring zone, painted on the ground;</item>
/// <item>"Form": the concrete in its formwork, rising to height scale <c>value</c> in the film;</item>
/// <item>"GarbageHeap": a garbage heap the bucket scoops from (tag "Garbage");</item>
/// <item>"Beacon": a tall floating marker over a destination that has no arrow;</item>
/// <item>"Placement", "Film": see <see cref="LevelPieces"/>.</item>
/// </list>
/// </summary>
public static class LevelBuilder
{
    public const string LevelsRootName = "Levels";
    public const string TaskTargetName = "TaskTarget";
    public const string ArrowName = "Arrow";

    /// <summary>Radius of the task target's zone: inside it the arrow hides.</summary>
    public const float TaskRadius = 8f;

    public const string CargoTag = "Cargo";

    private static readonly Color FinishPaint = new(0.2f, 0.85f, 0.35f, 0.55f);
    private static readonly Color DeliveryPaint = new(0.25f, 0.7f, 1f, 0.35f);
    private static readonly Color DigPaint = new(0.95f, 0.75f, 0.15f, 0.8f);
    private static readonly Color PourPaint = new(0.9f, 0.9f, 0.9f, 0.5f);

    private static Material? paintMaterial;
    private static Material? solidMaterial;
    private static Material? arrowMaterial;

    public static LevelContent Build(Scene scene, LevelFile table, CityLayout layout)
    {
        paintMaterial ??= new Material("Level paint") { Transparent = true, Unlit = true, DoubleSided = true };
        solidMaterial ??= new Material("Level props");
        arrowMaterial ??= new Material("Guidance arrow") { Color = Palette.MachineYellow, Emission = Color.FromHex(0x6A4A00) };

        var root = scene.CreateObject(LevelsRootName);
        int count = table.levels.Count;
        var levels = new SceneObject?[count];
        var starts = new Transform?[count];
        var types = new MissionManager.MissionType[count];
        var targets = new int[count];
        for (int i = 0; i < count; i++)
        {
            var entry = table.levels[i];
            if (entry.Refused is not null)
            {
                // Nothing of a refused level is built; its slot stays empty and the game never sets it up.
                types[i] = MissionManager.MissionType.Excavator;
                targets[i] = 1;
                continue;
            }
            var level = scene.CreateObject("Level " + entry.level, root.Transform);
            foreach (var o in entry.objects)
            {
                BuildObject(scene, level, o, layout);
            }
            level.SetActive(false);
            levels[i] = level;

            var (startPosition, startHeading, _) = entry.start.Resolve(layout);
            var start = scene.CreateObject("Start " + entry.level, root.Transform);
            start.Transform.Position = startPosition;
            start.Transform.Rotation = Angles.Euler(0f, startHeading, 0f);
            starts[i] = start.Transform;

            types[i] = ParseMachine(entry.machine);
            targets[i] = entry.target;
        }

        var task = BuildTaskTarget(scene, CityMap.Routes(layout));
        var platform = scene.CreateObject("CargoPlatform", root.Transform);
        var (platformAt, platformHeading, _) = table.platform.Resolve(layout);
        platform.Transform.Position = platformAt;
        platform.Transform.Rotation = Angles.Euler(0f, platformHeading, 0f);

        var (filmPlayerAt, filmPlayerHeading, _) = table.filmPlayer.Resolve(layout);
        var filmPlayer = scene.CreateObject("FilmPlayerAnchor", root.Transform);
        filmPlayer.Transform.Position = filmPlayerAt;
        filmPlayer.Transform.Rotation = Angles.Euler(0f, filmPlayerHeading, 0f);
        var (filmCameraAt, filmCameraHeading, _) = table.filmCamera.Resolve(layout);
        var filmCamera = scene.CreateObject("FilmCameraAnchor", root.Transform);
        filmCamera.Transform.Position = filmCameraAt;
        filmCamera.Transform.Rotation = Angles.Euler(25f, filmCameraHeading, 0f);

        return new LevelContent
        {
            Levels = levels,
            StartPositions = starts,
            Types = types,
            Targets = targets,
            Piles = BuildCargo(scene, root, table, "piles"),
            Panels = BuildCargo(scene, root, table, "panels"),
            Roof = BuildCargo(scene, root, table, "roof"),
            Garbage = BuildCargo(scene, root, table, "garbage"),
            Platform = platform,
            Task = task,
            Guide = task.guide,
            Terrain = BuildTerrain(scene, table.terrain, layout),
            FilmPlayer = filmPlayer.Transform,
            FilmCamera = filmCamera.Transform,
        };
    }

    public static MissionManager.MissionType ParseMachine(string name)
    {
        if (Enum.TryParse<MissionManager.MissionType>(name, ignoreCase: false, out var type))
        {
            return type;
        }
        Log.Warning($"The level table names a machine \"{name}\" the game does not have; the excavator is used.");
        return MissionManager.MissionType.Excavator;
    }

    /// <summary>The machine kind of a level's machine name (the two machine numberings are never mixed).</summary>
    public static VehicleType VehicleOf(MissionManager.MissionType type) => type switch
    {
        MissionManager.MissionType.Truck => VehicleType.Truck,
        MissionManager.MissionType.Crane => VehicleType.Crane,
        MissionManager.MissionType.ConcreteMixer => VehicleType.ConcreteMixer,
        _ => VehicleType.Excavator,
    };

    private static void BuildObject(Scene scene, SceneObject level, LevelObject o, CityLayout layout)
    {
        var (position, heading, anchorSize) = o.at.Resolve(layout);
        var size = o.size is { Length: 3 } ? LevelPlace.Vec(o.size) : anchorSize;
        if (size == Vector3.Zero)
        {
            size = new Vector3(4f);
        }
        var obj = scene.CreateObject(o.name ?? o.kind, level.Transform);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Angles.Euler(0f, heading, 0f);
        switch (o.kind)
        {
            case MissionManager.PositionStartName:
            case MissionManager.PositionFinishName:
                obj.Name = o.kind;
                break;
            case "Finish":
                Trigger(obj, size, lifted: true);
                obj.AddComponent<FinishReached>();
                GroundPaint(obj, size, FinishPaint, filled: true);
                break;
            case "Delivery":
                Trigger(obj, size, lifted: false);
                var delivered = obj.AddComponent<ItemDelivered>();
                delivered.itemTag = o.tag ?? CargoTag;
                delivered.selfDectruction = true;
                Volume(obj, size, DeliveryPaint);
                break;
            case "CargoArea":
                Trigger(obj, size, lifted: true);
                obj.AddComponent<LoseCargo>();
                break;
            case "DigZone":
                obj.Tag = ScoopTrigger.CorrectZoneTag;
                Trigger(obj, size, lifted: false);
                GroundPaint(obj, size, DigPaint, filled: false);
                break;
            case "PourZone":
                Trigger(obj, size, lifted: true);
                obj.AddComponent<CorrectZoneReached>();
                GroundPaint(obj, size, PourPaint, filled: true);
                break;
            case "Form":
                BuildForm(scene, obj, size, o.value > 0f ? o.value : 1f);
                break;
            case "GarbageHeap":
                obj.Tag = ScoopTrigger.GarbageTag;
                Trigger(obj, size, lifted: false);
                break;
            case "Beacon":
                Beacon(scene, obj);
                break;
            default:
                if (!LevelPieces.TryBuild(obj, o, size, layout))
                {
                    Log.Warning($"The level table has an object of kind \"{o.kind}\" that no builder knows; it is left empty.");
                }
                break;
        }
    }

    /// <summary>A trigger box of the given size; lifted boxes stand on the anchor, the others are centred on it.</summary>
    private static void Trigger(SceneObject obj, Vector3 size, bool lifted)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = lifted ? new Vector3(0f, size.Y * 0.5f, 0f) : Vector3.Zero;
        box.IsTrigger = true;
    }

    private static void GroundPaint(SceneObject obj, Vector3 size, Color color, bool filled)
    {
        var b = new MeshBuilder(64);
        float y = 0.04f;
        const float strip = 0.35f;
        if (filled)
        {
            b.AddBox(new Vector3(0f, y, 0f), new Vector3(size.X - (2 * strip), 0.02f, size.Z - (2 * strip)), color.WithAlpha(color.A * 0.35f));
        }
        b.AddBox(new Vector3(0f, y, (size.Z - strip) * 0.5f), new Vector3(size.X, 0.03f, strip), color);
        b.AddBox(new Vector3(0f, y, -(size.Z - strip) * 0.5f), new Vector3(size.X, 0.03f, strip), color);
        b.AddBox(new Vector3((size.X - strip) * 0.5f, y, 0f), new Vector3(strip, 0.03f, size.Z - (2 * strip)), color);
        b.AddBox(new Vector3(-(size.X - strip) * 0.5f, y, 0f), new Vector3(strip, 0.03f, size.Z - (2 * strip)), color);
        var paint = obj.Scene.CreateObject("Paint", obj.Transform);
        var r = paint.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(obj.Name + " paint");
        r.Material = paintMaterial!;
        r.CastShadows = false;
    }

    private static void Volume(SceneObject obj, Vector3 size, Color color)
    {
        var b = new MeshBuilder(64);
        b.AddBox(Vector3.Zero, size, color);
        var look = obj.Scene.CreateObject("Look", obj.Transform);
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(obj.Name + " volume");
        r.Material = paintMaterial!;
        r.CastShadows = false;
    }

    /// <summary>Formwork walls round the form and the concrete body inside, flat until the film pours it.</summary>
    private static void BuildForm(Scene scene, SceneObject obj, Vector3 size, float goal)
    {
        var walls = new MeshBuilder(128);
        const float t = 0.15f;
        float h = size.Y;
        walls.AddBox(new Vector3(0, h * 0.5f, (size.Z + t) * 0.5f), new Vector3(size.X + (2 * t), h, t), Palette.Rust);
        walls.AddBox(new Vector3(0, h * 0.5f, -(size.Z + t) * 0.5f), new Vector3(size.X + (2 * t), h, t), Palette.Rust);
        walls.AddBox(new Vector3((size.X + t) * 0.5f, h * 0.5f, 0), new Vector3(t, h, size.Z), Palette.Rust);
        walls.AddBox(new Vector3(-(size.X + t) * 0.5f, h * 0.5f, 0), new Vector3(t, h, size.Z), Palette.Rust);
        var formwork = scene.CreateObject("Formwork", obj.Transform);
        var wr = formwork.AddComponent<MeshRenderer>();
        wr.Mesh = walls.ToMesh("Formwork");
        wr.Material = solidMaterial!;

        // The concrete is a unit-high box standing on the form's floor; its height scale rises to the goal.
        var body = new MeshBuilder(32);
        body.AddBox(new Vector3(0f, 0.5f, 0f), new Vector3(size.X, 1f, size.Z), Palette.ConcreteWet);
        var concrete = scene.CreateObject("Concrete", obj.Transform);
        concrete.Transform.LocalScale = new Vector3(1f, 0.02f, 1f);
        var cr = concrete.AddComponent<MeshRenderer>();
        cr.Mesh = body.ToMesh("Concrete");
        cr.Material = solidMaterial!;
        concrete.AddComponent<ConcreteIncreasing>().goalValue = goal * h;
    }

    private static void Beacon(Scene scene, SceneObject obj)
    {
        var b = new MeshBuilder(128);
        // Built pointing up: the floating marker turns itself over at its first frame, so it points down at the goal.
        b.AddCylinder(Vector3.Zero, new Vector3(0f, 2f, 0f), 0.45f, 12, Palette.MachineYellow);
        b.AddCone(new Vector3(0f, 2f, 0f), new Vector3(0f, 3.5f, 0f), 1.2f, 16, Palette.MachineYellow);
        var marker = scene.CreateObject("Marker", obj.Transform);
        marker.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        var r = marker.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("Beacon");
        r.Material = arrowMaterial!;
        marker.AddComponent<ArrowIsFloating>();
    }

    /// <summary>A cargo set: its template (switched off, copied by the hook) and its pieces waiting on pick-up markers.</summary>
    private static SceneObject? BuildCargo(Scene scene, SceneObject root, LevelFile table, string key)
    {
        if (!table.cargo.TryGetValue(key, out var set))
        {
            return null;
        }
        var shape = Enum.TryParse<CargoSettings.CargoType>(set.shape, out var s) ? s : CargoSettings.CargoType.Pile;
        var (size, color) = shape switch
        {
            CargoSettings.CargoType.Pile => (new Vector3(0.6f, 0.6f, 5f), Palette.Rust),
            CargoSettings.CargoType.Panel => (new Vector3(3f, 0.3f, 1.4f), Palette.Concrete),
            CargoSettings.CargoType.Floor => (new Vector3(4f, 0.3f, 3f), Palette.ConcreteDark),
            _ => (new Vector3(2.4f, 1.2f, 1.5f), Palette.SafetyOrangeDark),
        };
        var mesh = new MeshBuilder(64);
        mesh.AddBox(Vector3.Zero, size, color);
        var cargoMesh = mesh.ToMesh(key);

        var group = scene.CreateObject(key, root.Transform);
        var template = scene.CreateObject(key + " cargo", group.Transform);
        template.Tag = CargoTag;
        template.Layer = GameLayers.Cargo;
        var tr = template.AddComponent<MeshRenderer>();
        tr.Mesh = cargoMesh;
        tr.Material = solidMaterial!;
        var box = template.AddComponent<BoxCollider>();
        box.Size = size;
        var body = template.AddComponent<PhysicsBody>();
        body.Mass = 800f;
        body.IsKinematic = true;
        template.AddComponent<CargoSettings>().cargoType = shape;
        template.AddComponent<CargoCrash>().crashForce = set.crashSpeed;
        template.SetActive(false);

        for (int i = 0; i < set.pieces.Count; i++)
        {
            var marker = scene.CreateObject($"{key} {i + 1}", group.Transform);
            marker.Tag = HookTrigger.AttachTag;
            marker.Transform.LocalPosition = LevelPlace.Vec(set.pieces[i]) + new Vector3(0f, size.Y * 0.5f, 0f);
            var trigger = marker.AddComponent<BoxCollider>();
            trigger.Size = size + new Vector3(0.4f, 0.4f, 0.4f);
            trigger.IsTrigger = true;
            var attach = marker.AddComponent<AttachCargo>();
            attach.cargoType = template;
            attach.selfDestruction = true;
            attach.tagOfEnteredCollider = CraneModel.HookTag;
            var look = marker.AddComponent<MeshRenderer>();
            look.Mesh = cargoMesh;
            look.Material = solidMaterial!;
        }
        group.SetActive(false);
        return group;
    }

    /// <summary>The task target's zone, the guidance arrow that floats ahead of the player's machine, and the route it shows.</summary>
    private static TaskController BuildTaskTarget(Scene scene, StreetRoutes routes)
    {
        var obj = scene.CreateObject(TaskTargetName);
        var zone = obj.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = TaskRadius;
        var task = obj.AddComponent<TaskController>();
        task.radiuses = TaskRadius;

        var carrier = scene.CreateObject(ArrowName);
        var overPlayer = carrier.AddComponent<ArrowOverPlayer>();
        var guide = carrier.AddComponent<RouteGuide>();
        guide.routes = routes;
        guide.task = task;
        guide.arrivedRadius = TaskRadius;
        task.guide = guide;
        var arrow = scene.CreateObject("Pointer", carrier.Transform);
        var b = new MeshBuilder(128);
        b.AddCylinder(new Vector3(0f, 0f, -1.6f), new Vector3(0f, 0f, 0.2f), 0.28f, 12, Palette.MachineYellow);
        b.AddCone(new Vector3(0f, 0f, 0.2f), new Vector3(0f, 0f, 1.6f), 0.75f, 16, Palette.MachineYellow);
        var r = arrow.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("Arrow");
        r.Material = arrowMaterial!;
        overPlayer.look = r;
        task.arrow = arrow.Transform;
        arrow.SetActive(false);
        obj.SetActive(false);
        return task;
    }

    /// <summary>The diggable ground of the dig site, 3 m deep under the site floor; the town's flat patch gives way to it.</summary>
    private static TerrainComponent? BuildTerrain(Scene scene, LevelPlace place, CityLayout layout)
    {
        if (place.anchor is null && place.position is null)
        {
            return null;
        }
        var (centre, _, anchorSize) = place.Resolve(layout);
        var size = anchorSize == Vector3.Zero ? new Vector3(40f, 6f, 40f) : anchorSize;
        const int resolution = 129;
        const float depth = 3f;
        float height = depth + 3f;
        var data = new TerrainData(resolution, new Vector3(size.X, height, size.Z), 64, 2);
        var heights = new float[resolution, resolution];
        for (int i = 0; i < resolution; i++)
        {
            for (int j = 0; j < resolution; j++)
            {
                heights[i, j] = depth / height;
            }
        }
        data.SetHeights(0, 0, heights);
        var weights = new float[64, 64, 2];
        for (int z = 0; z < 64; z++)
        {
            for (int x = 0; x < 64; x++)
            {
                weights[z, x, 0] = 1f;
            }
        }
        data.SetAlphamaps(0, 0, weights);
        var ground = scene.CreateObject("DiggingSite");
        ground.Tag = ScoopTrigger.TerrainTag;
        ground.Layer = GameLayers.Terrain;
        ground.Transform.Position = new Vector3(centre.X - (size.X * 0.5f), centre.Y - depth, centre.Z - (size.Z * 0.5f));
        var terrain = ground.AddComponent<TerrainComponent>();
        // Tints over the earth texture: loose earth, and the darker fresh cut where the bucket dug.
        terrain.LayerColors = [new Color(1f, 0.95f, 0.88f), new Color(0.62f, 0.5f, 0.4f)];
        terrain.Data = data;
        ground.AddComponent<TerrainDeformer>();
        // The surface is drawn from the terrain's own mesh, which follows every dig.
        var surface = ground.AddComponent<MeshRenderer>();
        surface.Mesh = terrain.DrawnMesh;
        surface.Material = new Material("Digging earth") { Texture = CityMaterials.Shared.DigEarth, TextureScale = new Vector2(size.X / 5f) };
        surface.CastShadows = false;
        return terrain;
    }
}
