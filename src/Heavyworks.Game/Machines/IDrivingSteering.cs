namespace Heavyworks.Game.Machines;

/// <summary>The two steering flags of a machine's driving controller that the steering type sets.</summary>
public interface IDrivingSteering
{
    /// <summary>Steer by tilt (on a desktop: the gamepad's left stick or the mouse, see the README).</summary>
    bool UseAccelerometer { get; set; }

    /// <summary>Steer with the on-screen steering wheel.</summary>
    bool UseSteeringWheel { get; set; }
}

/// <summary>The three recognised steering types; any other value changes nothing.</summary>
public static class SteeringTypes
{
    public const string Accelerometer = "Accelerometer";
    public const string Arrows = "Arrows";
    public const string Wheel = "Wheel";

    /// <summary>Applies a steering type to one controller, comparing exactly (case-sensitive, whole string).</summary>
    public static void Apply(IDrivingSteering controller, string param)
    {
        switch (param)
        {
            case Accelerometer:
                controller.UseAccelerometer = true;
                break;
            case Arrows:
                controller.UseAccelerometer = false;
                controller.UseSteeringWheel = false;
                break;
            case Wheel:
                controller.UseAccelerometer = false;
                controller.UseSteeringWheel = true;
                break;
        }
    }
}
