using Heavyworks.Engine;

namespace Heavyworks.Game.Missions;

/// <summary>Marks a cargo template with its kind; the crane hook turns the copy it carries by this kind.</summary>
public sealed class CargoSettings : Component
{
    public enum CargoType
    {
        Panel = 0,
        Pile = 1,
        Floor = 2,
        PanelVertical = 3,
    }

    /// <summary>The kind of this cargo template.</summary>
    public CargoType cargoType;
}
