using Heavyworks.Engine;

namespace Heavyworks.Game.Cameras;

// Empty markers on child objects of each machine where the camera can sit. The camera manager finds them by type;
// the camera looks along the anchor's forward (+Z) with its up (+Y).

/// <summary>The driver's view from the cab.</summary>
public sealed class VhcCockpitCamera : Component
{
}

/// <summary>A low view beside a front wheel.</summary>
public sealed class VhcWheelCamera : Component
{
}

/// <summary>A view from the machine's left side.</summary>
public sealed class CameraLeft : Component
{
}

/// <summary>A view from the machine's right side.</summary>
public sealed class CameraRight : Component
{
}

/// <summary>A view from under the cockpit, looking at the working equipment.</summary>
public sealed class CameraCockpit : Component
{
}

/// <summary>A view along the arm or boom.</summary>
public sealed class CameraLogger : Component
{
}

/// <summary>A view from above.</summary>
public sealed class CameraTop : Component
{
}

/// <summary>How far behind and how high the chase camera keeps to this machine.</summary>
public sealed class VhcCameraSettings : Component
{
    public float distance = 10f;
    public float height = 5f;
}
