using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>
/// Moves the concrete-casting film to this level's form when the level is switched on: the game manager's mixer
/// anchor to this object's pose, its film camera anchor (and the film camera's view) to the camera place.
/// </summary>
public sealed class LevelFilm : Component
{
    public bool hasCamera;
    public Vector3 cameraPosition;
    public Quaternion cameraRotation = Quaternion.Identity;

    protected override void OnEnabled()
    {
        var game = Managers.Game;
        if (game is null || game.IsDestroyed)
        {
            return;
        }
        if (game.playerAnchor is { } player)
        {
            player.Position = Transform.Position;
            player.Rotation = Transform.Rotation;
        }
        if (!hasCamera)
        {
            return;
        }
        var at = cameraPosition;
        var rotation = cameraRotation;
        if (game.cameraFilmAnchor is { } anchor)
        {
            anchor.Position = at;
            anchor.Rotation = rotation;
        }
        if (game.cameraFilm is { } camera && !camera.IsDestroyed)
        {
            // The film puts its camera at the anchor's position and keeps the camera's own view, so the view is set here.
            camera.Transform.Rotation = rotation;
        }
    }
}
