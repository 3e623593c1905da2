using Heavyworks.Engine;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Keeps the rope's top (the anchor at the boom tip) level, so the rope under it hangs straight down whatever the
/// boom's angle, facing the way <see cref="heading"/> faces.
/// </summary>
public sealed class TrossHanger : Component
{
    /// <summary>The part whose heading the rope keeps (the crane's tower); the rope's own heading when not set.</summary>
    public Transform? heading;

    protected override void OnFrame() => Level();

    protected override void OnAfterFrame() => Level();

    /// <summary>Turns the anchor upright now.</summary>
    public void Level()
    {
        float yaw = (heading ?? Transform).EulerAngles.Y;
        Transform.Rotation = Angles.Euler(0f, yaw, 0f);
    }
}
