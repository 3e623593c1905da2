using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Missions;

/// <summary>
/// A game scene with the real managers on a chosen saved level, the level's progress targets, and a record of the
/// outcomes the mission manager reports.
/// </summary>
internal sealed class MissionRig : IDisposable
{
    public MissionRig(Action<Scene>? build = null, int level = 1, int maxLevel = 1, int[]? targets = null)
    {
        var store = KeyValueStore.Default;
        store.SetInt(DataManager.FirstRunKey, 1);
        store.SetInt(DataManager.CurrentLevelKey, level);
        store.SetInt(DataManager.MaxLevelKey, maxLevel);
        store.SetString(DataManager.SteeringTypeKey, DataManager.DefaultSteeringType);
        Game.Host.Start(scene =>
        {
            PhysicsWorld.Of(scene).Gravity = Vector3.Zero;
            ManagerObject.Build(scene, obj => obj.GetComponent<MissionManager>()!.missionProgress = targets ?? [1, 1, 1, 1, 1]);
            build?.Invoke(scene);
        });
        Missions.MissionWon += () => Wins++;
        Missions.MissionLost += () => Losses++;
        Missions.CrashNoticeChanged += shown => CrashNotices.Add(shown);
    }

    public GameFixture Game { get; } = new();

    public MissionManager Missions => Managers.Missions;

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public List<bool> CrashNotices { get; } = [];

    public void Step(int frames = 1) => Game.Host.Step(frames);

    /// <summary>Moves an object and lets enough frames pass for a physics step to see it there.</summary>
    public void MoveTo(SceneObject obj, Vector3 position)
    {
        obj.Transform.Position = position;
        Step(3);
    }

    public bool Logged(string message) => Game.LogLines.Lines.Any(l => l.Message == message);

    /// <summary>A trigger box with no body, carrying <typeparamref name="T"/>.</summary>
    public static T Zone<T>(Scene scene, string name, Vector3 position, float size = 4f)
        where T : Component, new()
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = true;
        return obj.AddComponent<T>();
    }

    /// <summary>A kinematic box that code moves around.</summary>
    public static SceneObject Mover(Scene scene, string name, string tag, Vector3 position)
    {
        var obj = scene.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = Vector3.One;
        obj.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
        return obj;
    }

    public void Dispose() => Game.Dispose();
}
