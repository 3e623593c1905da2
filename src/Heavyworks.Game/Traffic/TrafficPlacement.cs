using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Traffic;

/// <summary>Puts a bot that has just been placed by the spawner (or switched on by the police) onto its path.</summary>
public static class TrafficPlacement
{
    /// <summary>
    /// Moves the agent onto the line from its start node to one of that node's exits, at node height, facing along
    /// it, and makes the exit its next node; so a car spawned anywhere on the street joins its lane going the right
    /// way instead of turning round to reach the nearest node.
    /// </summary>
    public static void PlaceOnPath(CarAI agent)
    {
        // Cars keep to the lanes and walkers to the walkways, whichever kind of node is nearest.
        int ground = agent.Owner.Tag == CarAI.TrafficCarTag ? GameLayers.Road : GameLayers.Sidewalk;
        if (agent.curNode is { } found && found.Layer != ground)
        {
            agent.curNode = Nearest(agent.Transform.Position, ground);
        }
        var start = agent.curNode;
        var exits = start?.GetComponent<Waypoint>()?.possibleNodes;
        if (start is null || exits is null || exits.Length == 0)
        {
            return;
        }
        var next = exits[Rand.Range(0, exits.Length)];
        if (next == null)
        {
            return;
        }
        var a = start.Transform.Position;
        var b = next.Transform.Position;
        var ab = b - a;
        float len = ab.Length();
        if (len < 1e-3f)
        {
            return;
        }
        var dir = ab / len;
        float t = Math.Clamp(Vector3.Dot(agent.Transform.Position - a, dir), 0f, len);
        agent.Transform.Position = a + (dir * t);
        agent.Transform.Rotation = Angles.LookRotation(new Vector3(dir.X, 0f, dir.Z), Vector3.UnitY);
        agent.preNode = start;
        agent.curNode = next;
    }

    /// <summary>The node of the spawner's collection on that layer nearest to <paramref name="p"/>.</summary>
    public static SceneObject? Nearest(Vector3 p, int layer)
    {
        SceneObject? best = null;
        float bestSqr = float.PositiveInfinity;
        foreach (var n in Managers.Bots?.nodes ?? [])
        {
            if (n == null || n.Layer != layer)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(p, n.Transform.Position);
            if (d < bestSqr)
            {
                bestSqr = d;
                best = n;
            }
        }
        return best;
    }
}
