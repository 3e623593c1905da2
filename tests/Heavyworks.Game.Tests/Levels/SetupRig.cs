/*
 * Builds a small game scene in which the real mission, cargo and game managers run against plain
 * objects, so that a test can check how a level is set up. The constructor writes the saved
 * progress to the key-value store, then starts the host with a callback that creates the level
 * table, machines, cargo and task target and hands them to the managers. Calls to the HUD are kept
 * as strings in one list, and ads go to a recording SDK, so tests compare text and counts.
 * Disposing the rig ends the game and resets the static ads state.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.Tests.Monetisation;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>What the mission manager asked of the HUD, in order.</summary>
internal sealed class RecordingHud : IMissionHud
{
    /// <summary>
    /// One shared list for all methods, so the order between different calls can be checked too.
    /// Arguments become part of the text: SetMissionText(3) adds "text 3", and SetCrash(true) adds
    /// "crash True" with a capital T.
    /// </summary>
    public List<string> Calls { get; } = [];

    public void SetMissionText(int tutorial) => Calls.Add("text " + tutorial);

    public void SetDriveInterface() => Calls.Add("drive interface");

    public void ActivateDriveButton() => Calls.Add("drive button");

    public void ShowWinPanel() => Calls.Add("win");

    public void ShowLosePanel() => Calls.Add("lose");

    public void SetCrash(bool param) => Calls.Add("crash " + param);
}

/// <summary>
/// A game scene with the real managers and a level table of plain objects: per level an object with its two task
/// markers, a start pose, a machine and a target; four plain machines; the four cargo sets; a task target; an ads
/// manager over a recording SDK.
/// </summary>
internal sealed class SetupRig : IDisposable
{
    public const int Levels = 20;

    /// <summary>
    /// Indexed from zero, while the level objects are named from one: index 2, Truck, belongs to
    /// "Level 3". The length matches Levels, so a new level needs an entry here as well.
    /// </summary>
    private static readonly MissionManager.MissionType[] Types =
    [
        MissionManager.MissionType.Excavator, MissionManager.MissionType.Excavator, MissionManager.MissionType.Truck,
        MissionManager.MissionType.Crane, MissionManager.MissionType.ConcreteMixer, MissionManager.MissionType.Crane,
        MissionManager.MissionType.Truck, MissionManager.MissionType.ConcreteMixer, MissionManager.MissionType.Crane,
        MissionManager.MissionType.Excavator, MissionManager.MissionType.Crane, MissionManager.MissionType.Truck,
        MissionManager.MissionType.ConcreteMixer, MissionManager.MissionType.Crane, MissionManager.MissionType.Truck,
        MissionManager.MissionType.Excavator, MissionManager.MissionType.Crane, MissionManager.MissionType.Crane,
        MissionManager.MissionType.Truck, MissionManager.MissionType.ConcreteMixer,
    ];

    /// <summary>
    /// The level, maxLevel and firstRun values go to the store as given, while levels sets the size
    /// of the table; maxLevel does not follow it. The configure callback runs inside this
    /// constructor, so it cannot use the variable the new rig is being assigned to.
    /// </summary>
    public SetupRig(int level, int maxLevel = 20, int firstRun = 1, int levels = Levels, Action<MissionManager>? configure = null)
    {
        // Static ads state outlives a rig, so it is reset here as well as in Dispose, in case an
        // earlier test left some behind.
        QXAdsManager.ResetForTests();
        var store = KeyValueStore.Default;
        // Progress is stored before the host starts, so managers that read it while starting find
        // this test's values.
        store.SetInt(DataManager.FirstRunKey, firstRun);
        store.SetInt(DataManager.CurrentLevelKey, level);
        store.SetInt(DataManager.MaxLevelKey, maxLevel);
        store.SetString(DataManager.SteeringTypeKey, DataManager.DefaultSteeringType);
        Game.Host.Start(scene =>
        {
            // There is no ground in this scene; without gravity, bodies stay where the test put
            // them.
            PhysicsWorld.Of(scene).Gravity = Vector3.Zero;
            AdsSetup.Build(scene, AdsFixture.Settings(), Sdk);
            var objects = new SceneObject?[levels];
            var starts = new Transform?[levels];
            for (int i = 0; i < levels; i++)
            {
                // Positions carry the index, so a test can tell which level was used: for i = 3,
                // "Level 4" has its markers at x = 3 and its start pose at x = 30, turned 90
                // degrees.
                var o = scene.CreateObject("Level " + (i + 1));
                scene.CreateObject(MissionManager.PositionStartName, o.Transform).Transform.Position = new Vector3(i, 0, 0);
                scene.CreateObject(MissionManager.PositionFinishName, o.Transform).Transform.Position = new Vector3(i, 0, 100);
                o.SetActive(false);
                objects[i] = o;
                var s = scene.CreateObject("Start " + (i + 1));
                s.Transform.Position = new Vector3(10 * i, 0, 5);
                s.Transform.Rotation = Angles.Euler(0, 90, 0);
                starts[i] = s.Transform;
            }
            Machines = new Dictionary<VehicleType, SceneObject>();
            // Every enum value gets a machine, so the lookups by type further down cannot miss a
            // key.
            foreach (var type in Enum.GetValues<VehicleType>())
            {
                var m = scene.CreateObject(type.ToString());
                m.AddComponent<Vehicle>().typeOfVehicle = type;
                m.SetActive(false);
                Machines[type] = m;
            }
            foreach (var name in new[] { "piles", "panels", "roof", "garbage" })
            {
                var c = scene.CreateObject(name);
                c.SetActive(false);
                Cargo[name] = c;
            }
            var platform = scene.CreateObject("Platform");
            platform.Transform.Position = new Vector3(0, 2, -30);
            var task = scene.CreateObject("Task");
            task.AddComponent<SphereCollider>().IsTrigger = true;
            Task = task.AddComponent<TaskController>();
            Task.radiuses = 5f;
            task.SetActive(false);

            // Built last, because the callback hands over the objects created above.
            ManagerObject.Build(scene, obj =>
            {
                var m = obj.GetComponent<MissionManager>()!;
                m.guiController = Hud;
                m.taskController = Task;
                m.missionObjects = objects;
                m.startPositions = starts;
                // The slice is capped at the table's length: 5 levels take the first 5 types, and
                // 25 would take 20 instead of throwing.
                m.missionTypes = Types[..Math.Min(levels, Types.Length)];
                m.missionProgress = Enumerable.Repeat(3, levels).ToArray();
                m.piles = Cargo["piles"];
                m.panels = Cargo["panels"];
                m.roof = Cargo["roof"];
                m.garbage = Cargo["garbage"];
                // Runs after the mission fields are filled, so a test can replace any of them.
                configure?.Invoke(m);
                obj.GetComponent<CargoManager>()!.platform = platform;
                var game = obj.GetComponent<GameManager>()!;
                game.truck = Machines[VehicleType.Truck];
                game.concreteMixer = Machines[VehicleType.ConcreteMixer];
                game.excavator = Machines[VehicleType.Excavator];
                game.crane = Machines[VehicleType.Crane];
            });
        });
    }

    public GameFixture Game { get; } = new();

    public RecordingHud Hud { get; } = new();

    public RecordingAdSdk Sdk { get; } = new();

    public Dictionary<VehicleType, SceneObject> Machines { get; private set; } = [];

    public Dictionary<string, SceneObject> Cargo { get; } = [];

    public TaskController Task { get; private set; } = null!;

    public MissionManager Missions => Managers.Missions;

    /// <summary>
    /// Counts exact matches of this one recorded name; other SDK calls are left out.
    /// </summary>
    public int AdsShown => Sdk.Names.Count(n => n == "show unit-i");

    /// <summary>
    /// An event missing from the table and one whose listener list is empty both give false.
    /// </summary>
    public bool Listens(string eventName) =>
        MessengerInternal.eventTable.TryGetValue(eventName, out var chain) && chain.Listeners.Count > 0;

    public int Listeners(string eventName) =>
        MessengerInternal.eventTable.TryGetValue(eventName, out var chain) ? chain.Listeners.Count : 0;

    public void Dispose()
    {
        Game.Dispose();
        QXAdsManager.ResetForTests();
    }
}
