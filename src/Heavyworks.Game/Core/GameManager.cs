using Heavyworks.Engine;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Core;

/// <summary>
/// Scene changes (restart, next level, menu) and scene-wide settings of the game scene: it applies the saved steering
/// type to the four machines and holds their references for the mission manager.
/// </summary>
public sealed class GameManager : Component, IManager
{
    public const string GameScene = "Game";
    public const string MenuScene = "Menu";

    public SceneObject? crane;
    public SceneObject? excavator;
    public SceneObject? concreteMixer;
    public SceneObject? truck;

    public SceneObject? GetCrane => crane;

    public SceneObject? GetExcavator => excavator;

    public SceneObject? GetConcreteMixer => concreteMixer;

    public SceneObject? GetTruck => truck;

    public void Initialize() => SetSteeringType(Managers.Data.steeringType);

    public void SetSteeringType(string param)
    {
        var controllers = new[] { Controller(crane), Controller(excavator), Controller(concreteMixer), Controller(truck) };
        switch (param)
        {
            case SteeringTypes.Accelerometer:
                foreach (var c in controllers)
                {
                    c?.UseAccelerometer = true;
                }
                break;
            case SteeringTypes.Arrows:
                foreach (var c in controllers)
                {
                    c?.UseAccelerometer = false;
                }
                foreach (var c in controllers)
                {
                    c?.UseSteeringWheel = false;
                }
                break;
            case SteeringTypes.Wheel:
                foreach (var c in controllers)
                {
                    c?.UseAccelerometer = false;
                }
                foreach (var c in controllers)
                {
                    c?.UseSteeringWheel = true;
                }
                break;
        }
    }

    public void Restart() => Scenes.Load(GameScene);

    public void Menu() => Scenes.Load(MenuScene);

    public void MoveNextLevel()
    {
        // The new level is saved before the load is asked for, so the next scene sets it up.
        Managers.Missions.MoveNextLevel();
        Scenes.Load(GameScene);
    }

    private static IDrivingSteering? Controller(SceneObject? machine) =>
        machine is null ? null : machine.GetComponent<IDrivingSteering>();
}
