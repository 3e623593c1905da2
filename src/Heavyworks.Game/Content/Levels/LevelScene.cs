using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Content.Traffic;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Replays;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.Traffic;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Content.Levels;

/// <summary>Composes the game scene from the town, the machines, the level table and the HUD.</summary>
public static class LevelScene
{
    /// <summary>Where machines that a level does not use wait, out of everyone's way (they are switched off).</summary>
    private static readonly Vector3 Garage = new(0f, -50f, 0f);

    /// <summary>The level the scene is being built for: the saved one, or level 1 when it is beyond the table.</summary>
    public static int LevelToBuild(LevelFile table)
    {
        int saved = PlaySession.ReplayLevel ?? KeyValueStore.Default.GetInt(DataManager.CurrentLevelKey, 1);
        return saved >= 1 && saved <= table.levels.Count ? saved : 1;
    }

    /// <summary>The game scene of the shipped level table; a table with no readable level cannot be played.</summary>
    public static void Build(Scene scene)
    {
        var table = LevelTable.Current;
        if (table.levels.Count == 0)
        {
            // The scene's fallback tells the player why.
            throw new InvalidDataException($"No levels could be read from {LevelTable.FileName}.");
        }
        Build(scene, table, LevelTexts.Current);
    }

    /// <summary>The game scene of the given table. A table with no levels gives the town and its machines with no level set up.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Maintainability", "CA1506", Justification = "The level scene is where the town, the machines, the HUD, the cameras and the managers are wired to each other.")]
    public static void Build(Scene scene, LevelFile table, LevelTextFile texts)
    {
        // A level the level file could not give cannot be set up: the scene's fallback tells the player why.
        int number = LevelToBuild(table);
        if (table.levels.Count > 0 && table.levels[number - 1].Refused is { } refused)
        {
            throw new InvalidDataException($"Level {number} cannot be played: {refused} in {LevelTable.FileName}.");
        }
        // Seeded, repeatable and taped from here on: the play can be saved and played again exactly.
        var session = PlaySession.Begin(scene, GameInput.BindingsOf(scene), number);
        var (environment, sun) = CityBuilder.AddDaylight(scene);
        var city = CityBuilder.Build(scene);
        var layout = city.Layout;

        var content = LevelBuilder.Build(scene, table, layout);
        if (content.Terrain is not null)
        {
            // The diggable ground takes the place of the town's flat earth at the dig site.
            city.TerrainPatch.SetActive(false);
        }

        // The level being built for decides the truck's load and which machines stand by.
        var entry = table.levels.Count > 0 ? table.levels[number - 1] : null;
        var load = entry is { truckLoad.Length: > 0 } ? entry.truckLoad : ["Ground", "Ground", "Ground", "Ground"];

        var excavator = ExcavatorModel.Build(scene, Garage, 0f);
        var truck = TruckModel.Build(scene, Garage + new Vector3(20f, 0f, 0f), 0f, load);
        var mixer = MixerModel.Build(scene, Garage + new Vector3(40f, 0f, 0f), 0f);
        var crane = CraneModel.Build(scene, Garage + new Vector3(60f, 0f, 0f), 0f);
        var machines = new Dictionary<string, SceneObject>
        {
            ["Excavator"] = excavator,
            ["Truck"] = truck,
            ["ConcreteMixer"] = mixer,
            ["Crane"] = crane,
        };
        PrepareMachines(scene, excavator, truck, mixer, crane);
        PlaceMachines(machines, entry, entry is null ? null : content.StartPositions[number - 1], layout);

        // The HUD first: the mission manager talks to it during the start-up. Its operating controls go to the
        // crane and the excavator; the pouring lever on it carries its own lever logic.
        var hud = HudBuilder.Build(scene);
        hud.ConnectMachine(excavator);
        hud.ConnectMachine(crane);
        if (hud.Gui.staticInterface is { } statics)
        {
            MinimapBuilder.Build(scene, statics.Transform, layout, content.Guide);
        }

        // The camera rig: chase, orbit and the camera manager with its relay, on the level's machine.
        var player = entry is not null && machines.TryGetValue(entry.machine, out var m) ? m : excavator;
        var camera = BuildMainCamera(scene, player);
        var filmCamera = BuildFilmCamera(scene, content);
        var managers = ManagerObject.Build(scene, obj => WireManagers(obj, content, texts, hud.Gui, machines, camera, filmCamera));
        // The traffic fills the streets round the player's machine; with no level set up it gathers at the dig site.
        var traffic = CityTrafficBuilder.Build(scene, city, managers.GetComponent<BotController>()!);
        traffic.centre!.Transform.Position = layout.Anchor("DigSite.Start").Position;
        if (session.Playing is { Traffic: false })
        {
            // Recorded on empty streets: the replay keeps them empty.
            managers.GetComponent<BotController>()!.max_objects = 0;
            traffic.prewarm = 0;
        }
        var options = GameHost.Of(scene).Options;
        GameScenes.AddDaytime(environment, sun, city, options.Night);
        if (options.Operate)
        {
            managers.AddComponent<OperateAtStart>().gui = hud.Gui;
        }
        AdsSetup.Build(scene);
        SaveNoticeBuilder.Build(scene);
    }

    /// <summary>The level's machine at its start, the machines it parks at their places, the others switched off in the garage.</summary>
    private static void PlaceMachines(Dictionary<string, SceneObject> machines, LevelEntry? entry, Transform? startPosition, CityLayout layout)
    {
        foreach (var (name, machine) in machines)
        {
            bool used = entry is not null && (entry.machine == name || entry.parked.ContainsKey(name));
            if (entry is not null && entry.machine == name && startPosition is { } start)
            {
                machine.Transform.Position = start.Position;
                machine.Transform.Rotation = start.Rotation;
            }
            else if (entry is not null && entry.parked.TryGetValue(name, out var parked))
            {
                var (at, heading, _) = parked.Resolve(layout);
                machine.Transform.Position = at;
                machine.Transform.Rotation = Angles.Euler(0f, heading, 0f);
            }
            machine.SetActive(used);
        }
    }

    /// <summary>The camera rig on the level's machine: chase, orbit and the camera manager with its relay.</summary>
    private static Camera BuildMainCamera(Scene scene, SceneObject player)
    {
        var view = scene.CreateObject("Main Camera");
        var camera = view.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Far = 700f;
        // Close enough that a car passing beside a low view is not cut open by the near plane.
        camera.Near = 0.1f;
        GameLayers.SetDrawDistances(camera);
        var follow = view.AddComponent<VhcFollowCamera>();
        follow.target = player.Transform;
        var orbit = view.AddComponent<OrbitCamera>();
        orbit.targetTransform = player.Transform;
        orbit.pitch = 16f;
        orbit.Enabled = false;
        var cameras = view.AddComponent<VhcCamManager>();
        cameras.useOrbitCamera = true;
        view.AddComponent<CameraController>();
        view.AddComponent<AudioListener>();
        view.Transform.Position = player.Transform.Position - (player.Transform.Forward * 12f) + new Vector3(0f, 6f, 0f);
        view.Transform.LookAt(player.Transform.Position);
        if (GameHost.Of(scene).Options.View is { } aim)
        {
            // A fixed view asked for from the command line: the orbit looks there and the rig stays out of it.
            follow.Enabled = false;
            cameras.Enabled = false;
            orbit.targetTransform = null;
            orbit.Enabled = true;
            (orbit.target, orbit.distance, orbit.pitch, orbit.yaw) = aim;
            orbit.maxDistance = MathF.Max(orbit.maxDistance, aim.Distance);
        }
        return camera;
    }

    /// <summary>The concrete-casting film's camera, switched off until the film starts.</summary>
    private static Camera BuildFilmCamera(Scene scene, LevelContent content)
    {
        var filmView = scene.CreateObject("Film Camera");
        var filmCamera = filmView.AddComponent<Camera>();
        filmCamera.FieldOfView = 50f;
        filmCamera.Far = 700f;
        if (content.FilmCamera is not null)
        {
            filmView.Transform.Position = content.FilmCamera.Position;
            filmView.Transform.Rotation = content.FilmCamera.Rotation;
        }
        if (content.FilmPlayer is not null)
        {
            filmView.Transform.LookAt(content.FilmPlayer.Position + new Vector3(0f, 1f, 0f));
        }
        filmView.SetActive(false);
        return filmCamera;
    }

    /// <summary>What the managers are given: the level's objects and texts, the HUD, the machines and the cameras.</summary>
    private static void WireManagers(
        SceneObject obj, LevelContent content, LevelTextFile texts, GUIController gui, Dictionary<string, SceneObject> machines, Camera camera, Camera filmCamera)
    {
        var missions = obj.GetComponent<MissionManager>()!;
        missions.audioManager = obj.GetComponent<AudioManager>();
        missions.guiController = gui;
        missions.taskController = content.Task;
        missions.missionObjects = content.Levels;
        missions.startPositions = content.StartPositions;
        missions.missionTypes = content.Types;
        missions.missionProgress = content.Targets;
        missions.piles = content.Piles;
        missions.panels = content.Panels;
        missions.roof = content.Roof;
        missions.garbage = content.Garbage;

        obj.GetComponent<CargoManager>()!.platform = content.Platform;
        var text = obj.GetComponent<TextManager>()!;
        text.missionText = texts.MissionTexts;
        text.tutorialText = texts.TutorialTexts;

        var game = obj.GetComponent<GameManager>()!;
        game.excavator = machines["Excavator"];
        game.truck = machines["Truck"];
        game.concreteMixer = machines["ConcreteMixer"];
        game.crane = machines["Crane"];
        game.mainCamera = camera;
        game.cameraFilm = filmCamera;
        game.cameraFilmAnchor = content.FilmCamera;
        game.playerAnchor = content.FilmPlayer;
        game.FilmStarting += gui.TurnOffControllers;
    }

    /// <summary>What the machines need from the level scene: the bucket-over-truck zone, the earth of level 3, the pour.</summary>
    private static void PrepareMachines(Scene scene, SceneObject excavator, SceneObject truck, SceneObject mixer, SceneObject crane)
    {
        if (crane.GetComponent<HookController>() is { } hook)
        {
            // Carried cargo is solid on its own layer, so it meets the ground, the platform and the buildings.
            hook.cargoLayer = GameLayers.CargoName;
        }
        var scoop = excavator.GetComponentInChildren<ScoopController>(includeInactive: true)
            ?? excavator.GetComponent<ScoopController>();
        if (scoop is not null)
        {
            // The dig ray looks for the diggable ground only: the town's slab lies under the dig site too.
            scoop.layerToDig = 1 << GameLayers.Terrain;
        }
        var bedZone = truck.FindChild("Bed/BedZone");
        if (bedZone is not null)
        {
            var box = bedZone.AddComponent<Heavyworks.Engine.Physics.BoxCollider>();
            box.Size = TruckModel.BedZoneSize;
            box.IsTrigger = true;
            var delivered = bedZone.AddComponent<EarthDelivered>();
            delivered.scoopController = scoop;
            delivered.tagOfCollider = ExcavatorModel.ScoopTag;
        }
        else
        {
            Log.Warning("The truck has no bed zone; the excavator cannot tell when it is over the truck.");
        }

        // Level 3 starts with the truck loaded: its bed pieces show from the first frame.
        var pieces = truck.FindChild("Bed")?.GetComponent<ActivatePlatformObjects>()?.objects ?? [];
        truck.AddComponent<ActivateEarth>().ground = pieces;

        var concrete = mixer.AddComponent<ConcreteController>();
        concrete.concreteParticle = MixerModel.Pour(mixer);
        if (concrete.concreteParticle is null)
        {
            Log.Warning("The concrete mixer has no pour under its chute; the lever starts the film without a stream.");
        }
        _ = scene;
    }
}
