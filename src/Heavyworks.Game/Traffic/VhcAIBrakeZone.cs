using Heavyworks.Engine;

namespace Heavyworks.Game.Traffic;

/// <summary>
/// Marks a trigger zone in which a computer-driven wheeled vehicle keeps to <see cref="targetSpeed"/> (km/h) until it
/// leaves. The traffic agents do not use it: they keep their own city and highway speeds.
/// </summary>
public sealed class VhcAIBrakeZone : Component
{
    public float targetSpeed = 50f;
}
