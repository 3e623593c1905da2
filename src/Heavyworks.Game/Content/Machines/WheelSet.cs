using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content.Machines;

/// <summary>
/// The four drawn wheels of a machine, named as the driving tunings name them: under the group, each wheel's
/// object ("FrontLeft", ...) turns about Y to steer and its child "Tyre" turns about X to roll.
/// </summary>
public static class WheelSet
{
    public static readonly string[] Names = ["FrontLeft", "FrontRight", "RearLeft", "RearRight"];

    public const string TyreName = "Tyre";

    /// <summary>Wheel centres at their radius above the ground, the rear ones twinned when asked.</summary>
    public static void Build(Scene scene, Transform group, float track, float front, float rear, float radius, float width, bool twinRear)
    {
        var single = MachineKit.Wheel(radius, width).ToMesh("Wheel");
        var twin = twinRear ? MachineKit.Wheel(radius, width, twin: true).ToMesh("TwinWheel") : single;
        for (int i = 0; i < 4; i++)
        {
            bool isFront = i < 2;
            float x = (i % 2 == 0) ? -track : track;
            var wheel = MachineKit.Node(scene, Names[i], group, new Vector3(x, radius, isFront ? front : rear));
            var tyre = MachineKit.Node(scene, TyreName, wheel.Transform, Vector3.Zero);
            var r = tyre.AddComponent<MeshRenderer>();
            r.Mesh = isFront ? single : twin;
            r.Material = MachineKit.Paint;
        }
    }
}
