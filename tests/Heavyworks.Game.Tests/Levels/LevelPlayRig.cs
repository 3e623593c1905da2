using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>
/// The real game scene, built from the game's own level table for one saved level, with a
/// <see cref="ScriptedPlayer"/> at the keys. The profile is a fresh one that has reached <c>maxLevel</c>, with its
/// tutorials already seen, so the level opens straight on its mission text.
/// </summary>
internal sealed class LevelPlayRig : IDisposable
{
    /// <param name="traffic">False: the streets stay empty, in this scene and in the ones the win panel opens, for
    /// long drives that must come out the same every run.</param>
    public LevelPlayRig(int level, int? maxLevel = null, int firstRun = 99, bool traffic = true)
    {
        // Registered by name, so that the win panel's buttons can load the scene again.
        Scenes.Override(GameManager.GameScene, scene =>
        {
            LevelScene.Build(scene);
            if (!traffic)
            {
                scene.FindComponent<Heavyworks.Game.Traffic.BotController>()!.max_objects = 0;
                scene.FindComponent<Heavyworks.Game.Traffic.CityTraffic>()!.prewarm = 0;
            }
        });
        Rig = new GameSceneRig(level, firstRun, maxLevel ?? level, traffic);
        Player = new ScriptedPlayer(Host);
        Host.Step();
        // The machine settles on its wheels or tracks before the player touches anything.
        Player.Wait(1f);
    }

    /// <summary>The game scene itself, shared with the other level tests.</summary>
    public GameSceneRig Rig { get; }

    public ScriptedPlayer Player { get; }

    public GameFixture Game => Rig.Game;

    public Engine.Hosting.HeadlessHost Host => Rig.Host;

    public Scene Scene => Host.Scene;

    public MissionManager Missions => Rig.Missions;

    public GUIController Hud => Rig.Hud;

    public SceneObject Machine => Rig.Machine;

    public Transform MachineTransform => Machine.Transform;

    public bool Won => Rig.Won;

    public bool Lost => Rig.Lost || Hud.cargoCrash is { ActiveInHierarchy: true };

    /// <summary>One of the level's own objects, by name.</summary>
    public SceneObject LevelObject(string name)
    {
        var level = Missions.missionObjects[Missions.currentMission - 1]!;
        return level.FindChild(name) ?? throw new InvalidOperationException($"Level {Missions.currentMission} has no object \"{name}\".");
    }

    /// <summary>Where a level object of that name stands.</summary>
    public Vector3 At(string name) => LevelObject(name).Transform.Position;

    /// <summary>Presses the regime button's key (Tab) and waits for the machine to change regime.</summary>
    public void SwitchRegime()
    {
        var before = Managers.Player.driveRegime;
        Player.Tap(Key.Tab);
        Player.WaitUntil("switching the regime", () => Managers.Player.driveRegime != before, 1f);
        Player.Wait(0.3f);
    }

    /// <summary>The progress so far, and what the player was doing, for failure messages.</summary>
    public string Story =>
        $"level {Missions.currentMission}: progress {Missions.currentProgress}/{Missions.missionProgress[Missions.currentMission - 1]}, "
        + $"won {Won}, lost {Lost}, machine at {MachineTransform.Position}, last step: {Player.LastStep}; log: "
        + string.Join(" | ", Game.LogLines.Lines.TakeLast(8).Select(l => l.Message));

    public void Dispose()
    {
        Rig.Dispose();
    }
}
