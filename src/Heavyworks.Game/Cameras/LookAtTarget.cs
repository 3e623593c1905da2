using System.Numerics;
using Heavyworks.Engine;

namespace Heavyworks.Game.Cameras;

/// <summary>
/// Turns its object about its own x axis until its forward axis points straight down, at a rate in degrees per
/// second equal to the angle still to go; it stops within 1°.
/// </summary>
public sealed class LookAtTarget : Component
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    private Transform? self;

    protected override void OnFirstFrame() => self = Transform;

    protected override void OnFrame()
    {
        if (self is null)
        {
            return;
        }
        float a = Angles.Between(self.Forward, Down);
        // With the object's up axis pointing upwards the turn is forward-down; upside down it goes the other way.
        float s = Vector3.Dot(self.Up, Down) < 0f ? a : -a;
        if (MathF.Abs(s) > 1f)
        {
            self.Rotate(Vector3.UnitX, s * Time.DeltaTime, Space.Self);
        }
    }
}
