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
    public LevelPlayRig(int level, int? maxLevel = null, int firstRun = 99)
    {
        QXAdsManager.ResetForTests();
        GameInput.Reset();
        var store = KeyValueStore.Default;
        store.SetInt(DataManager.FirstRunKey, firstRun);
        store.SetInt(DataManager.CurrentLevelKey, level);
        store.SetInt(DataManager.MaxLevelKey, maxLevel ?? level);
        store.SetString(DataManager.SteeringTypeKey, DataManager.DefaultSteeringType);
        Scenes.Register(GameManager.GameScene, LevelScene.Build);
        Game.Host.Start(GameManager.GameScene);
        Player = new ScriptedPlayer(Game.Host);
        Game.Host.Step(2);
        // The machine settles on its wheels or tracks before the player touches anything.
        Player.Wait(1f);
    }

    public GameFixture Game { get; } = new();

    public ScriptedPlayer Player { get; }

    public Engine.Hosting.HeadlessHost Host => Game.Host;

    public Scene Scene => Host.Scene;

    public MissionManager Missions => Managers.Missions;

    public LevelHud Hud => Scene.FindComponent<LevelHud>()!;

    public SceneObject Machine => Managers.Player.player!;

    public Transform MachineTransform => Machine.Transform;

    public bool Won => Hud.WinShown;

    public bool Lost => Hud.LoseShown || Hud.CrashShown;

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
        Game.Dispose();
        QXAdsManager.ResetForTests();
        GameInput.Reset();
        Engine.Audio.Audio.Reset();
    }
}
