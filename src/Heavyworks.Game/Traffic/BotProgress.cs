using System.Numerics;
using Heavyworks.Engine;

namespace Heavyworks.Game.Traffic;

/// <summary>Where a bot last got to and when: the traffic takes back bots that stay stuck.</summary>
public sealed class BotProgress : Component
{
    public Vector3 lastPosition;
    public float lastMoved;
}
