using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>Stages a crane level's cargo on the cargo platform when the mission manager sets the level up.</summary>
public sealed class CargoManager : Component, IManager
{
    /// <summary>The cargo platform; staged cargo takes its position and rotation. Scene setting.</summary>
    public SceneObject? platform;

    public void Initialize()
    {
        // Cargo is staged when the mission manager sets up a level that needs it.
    }

    /// <summary>Switches the cargo on if it is off and puts it at the platform's position, then its rotation.</summary>
    public void Activate(SceneObject? cargo)
    {
        if (cargo is null)
        {
            return;
        }
        if (!cargo.ActiveSelf)
        {
            cargo.SetActive(true);
        }
        if (platform is null)
        {
            Log.Warning($"CargoManager has no platform; '{cargo.Name}' stays where it is.");
            return;
        }
        cargo.Transform.Position = platform.Transform.Position;
        cargo.Transform.Rotation = platform.Transform.Rotation;
    }
}
