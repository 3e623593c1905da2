using Heavyworks.Engine;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Core;

/// <summary>Applies a steering type to a group of further vehicles, the ones under <see cref="carsToHijack"/>.</summary>
public sealed class ControlsManager : Component
{
    public SceneObject? carsToHijack;

    private IDrivingSteering[] drivingControllers = [];

    protected override void OnCreate() =>
        drivingControllers = carsToHijack is null ? [] : [.. carsToHijack.GetComponentsInChildren<IDrivingSteering>()];

    public void ChangeSteering(string param)
    {
        foreach (var c in drivingControllers)
        {
            SteeringTypes.Apply(c, param);
        }
    }
}
