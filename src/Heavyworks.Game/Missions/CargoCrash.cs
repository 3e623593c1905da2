using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>A crash detector on cargo: a collision faster than <see cref="crashForce"/> crashes the cargo and loses the level.</summary>
public sealed class CargoCrash : Component
{
    /// <summary>Relative speed of the last collision, m/s.</summary>
    public float collisionForce;

    /// <summary>Crash threshold, m/s; a collision exactly this fast does not crash. Scene setting.</summary>
    public float crashForce;

    protected override void OnCollision(CollisionHit collision) => Hit(collision);

    /// <summary>Weighs one collision against the threshold.</summary>
    internal void Hit(CollisionHit collision)
    {
        collisionForce = collision.RelativeVelocity.Length();
        if (collisionForce > crashForce)
        {
            Managers.Missions.CagroCrashed();
        }
    }
}
