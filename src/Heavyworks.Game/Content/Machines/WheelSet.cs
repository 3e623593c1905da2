using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Vehicles;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Content.Machines;

/// <summary>
/// The drawn wheels of a machine, one per wheel of its driving tuning and named as the tuning names them: under the
/// group, each wheel's object ("FrontLeft", ...) steers about Y and its child "Tyre" rolls about X.
/// </summary>
public static class WheelSet
{
    public static readonly string[] Names = ["FrontLeft", "FrontRight", "RearLeft", "RearRight"];

    public const string TyreName = WheelVisuals.TyreName;

    /// <summary>Wheels at their resting height (centre at the radius above the ground), rear ones twinned when asked.</summary>
    public static void Build(Scene scene, Transform group, VehicleSettings settings, float width, bool twinRear)
    {
        var meshes = new Dictionary<(float, bool), Mesh>();
        foreach (var w in settings.Wheels)
        {
            bool twin = twinRear && w.LocalPosition.Z < 0f;
            if (!meshes.TryGetValue((w.Radius, twin), out var mesh))
            {
                mesh = MachineKit.Wheel(w.Radius, width, twin).ToMesh(twin ? "TwinWheel" : "Wheel");
                meshes[(w.Radius, twin)] = mesh;
            }
            var wheel = MachineKit.Node(scene, w.Name, group, new Vector3(w.LocalPosition.X, w.Radius, w.LocalPosition.Z));
            var tyre = MachineKit.Node(scene, TyreName, wheel.Transform, Vector3.Zero);
            var r = tyre.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = MachineKit.Paint;
        }
    }
}
