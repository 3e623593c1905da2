using Heavyworks.Engine;

namespace Heavyworks.Game.Machines;

/// <summary>The four machines. Mission numbering (<c>MissionType</c>) differs and is never converted to this.</summary>
public enum VehicleType
{
    Truck = 0,
    ConcreteMixer = 1,
    Excavator = 2,
    Crane = 3,
}

/// <summary>States which kind of machine its object is.</summary>
public sealed class Vehicle : Component
{
    public VehicleType typeOfVehicle;

    public VehicleType GetVehicleType => typeOfVehicle;
}
