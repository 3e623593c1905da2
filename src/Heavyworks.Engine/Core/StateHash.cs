using System.Numerics;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Terrain;

namespace Heavyworks.Engine;

/// <summary>
/// A 64-bit fingerprint of a run's state (FNV-1a over the exact bits of every value added), so two runs can be
/// compared in one number: equal runs give equal hashes, and a single bit of difference almost surely shows.
/// </summary>
public sealed class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public ulong Value { get; private set; } = Offset;

    /// <summary>
    /// The hash of a scene's physical state: the pose and the linear and angular velocity of every body in the
    /// physics world (in the order they joined it) and every height of every terrain in the scene.
    /// </summary>
    public static StateHash OfScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var hash = new StateHash();
        scene.GetSystem<PhysicsWorld>()?.AddTo(hash);
        foreach (var terrain in scene.FindComponents<Terrain.HeightMapTerrain>(includeInactive: true))
        {
            if (terrain.Data is { } data)
            {
                hash.Add(data);
            }
        }
        return hash;
    }

    public StateHash Add(ulong v)
    {
        ulong h = Value;
        for (int i = 0; i < 8; i++)
        {
            h = (h ^ (byte)(v >> (i * 8))) * Prime;
        }
        Value = h;
        return this;
    }

    public StateHash Add(int v) => Add((ulong)(uint)v);

    public StateHash Add(bool v) => Add(v ? 1UL : 0UL);

    public StateHash Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public StateHash Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));

    public StateHash Add(Vector3 v) => Add(v.X).Add(v.Y).Add(v.Z);

    public StateHash Add(Quaternion q) => Add(q.X).Add(q.Y).Add(q.Z).Add(q.W);

    public StateHash Add(string? s)
    {
        Add(s?.Length ?? -1);
        foreach (char c in s ?? "")
        {
            Add(c);
        }
        return this;
    }

    /// <summary>Every height of the terrain.</summary>
    public StateHash Add(TerrainData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (float h in data.RawHeights)
        {
            Add(h);
        }
        return this;
    }

    /// <summary>The hash as 16 hexadecimal digits.</summary>
    public override string ToString() => Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
