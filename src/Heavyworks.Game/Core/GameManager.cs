using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Core;

/// <summary>
/// Scene changes (restart, next level, menu) and scene-wide settings of the game scene: it applies the saved steering
/// type to the four machines and holds their references for the mission manager. It also runs the concrete-casting
/// film, which takes the player's machine and the view to the form while the concrete rises.
/// </summary>
public sealed class GameManager : Component, IManager
{
    public const string GameScene = "Game";
    public const string MenuScene = "Menu";

    /// <summary>The film name that "FILM_START" carries for the concrete-casting film.</summary>
    public const string ConcreteCastingFilm = "ConcreteCasting";

    public SceneObject? crane;
    public SceneObject? excavator;
    public SceneObject? concreteMixer;
    public SceneObject? truck;

    /// <summary>Where the film camera is put for the film (its rotation stays as set in the scene).</summary>
    public Transform? cameraFilmAnchor;

    /// <summary>The film camera; its object is switched on for the film.</summary>
    public Camera? cameraFilm;

    /// <summary>The player camera; its object is switched off for the film.</summary>
    public Camera? mainCamera;

    /// <summary>Position and rotation the player's machine is put to for the film.</summary>
    public Transform? playerAnchor;

    /// <summary>Raised first thing in <see cref="ShowFilm"/>; the HUD turns off its controllers on it.</summary>
    public event Action? FilmStarting;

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

    /// <summary>
    /// The concrete-casting film: the HUD's controls go, the player's machine is put at <see cref="playerAnchor"/> and
    /// held still if it moves, the film camera replaces the player camera at <see cref="cameraFilmAnchor"/>, and
    /// "FILM_START" goes out with "ConcreteCasting". The film has no end of its own; it lasts until the scene is left.
    /// </summary>
    public void ShowFilm()
    {
        FilmStarting?.Invoke();

        var machine = Managers.Player.player;
        if (machine is null)
        {
            Log.Warning("ShowFilm: there is no player's machine to put at the film's anchor.");
        }
        else if (playerAnchor is null)
        {
            Log.Warning("ShowFilm: there is no player anchor; the machine stays where it is.");
        }
        else
        {
            machine.Transform.Position = playerAnchor.Position;
            machine.Transform.Rotation = playerAnchor.Rotation;
            var body = machine.GetComponent<PhysicsBody>();
            if (body is not null && body.Velocity.Length() != 0f)
            {
                Managers.Player.StopPlayer();
            }
        }

        if (cameraFilm is null)
        {
            Log.Warning("ShowFilm: there is no film camera; the view stays with the player camera.");
        }
        else
        {
            if (cameraFilmAnchor is not null)
            {
                cameraFilm.Transform.Position = cameraFilmAnchor.Position;
            }
            cameraFilm.Owner.SetActive(true);
            mainCamera?.Owner.SetActive(false);
        }

        Messenger<string>.Broadcast(GameEvents.FILM_START, ConcreteCastingFilm, MessengerMode.DONT_REQUIRE_LISTENER);
    }

    private static IDrivingSteering? Controller(SceneObject? machine) =>
        machine is null ? null : machine.GetComponent<IDrivingSteering>();
}
