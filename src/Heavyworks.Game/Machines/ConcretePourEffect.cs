using System.Numerics;
using Heavyworks.Engine;

namespace Heavyworks.Game.Machines;

/// <summary>
/// The falling stream of concrete from the mixer's chute: the child blobs of this object fall from its origin
/// under gravity, spreading a little, and start again at the top once they have fallen <see cref="dropHeight"/>.
/// Switching the object on starts the pour; switching it off stops it.
/// </summary>
public sealed class ConcretePourEffect : Component
{
    /// <summary>How far the concrete falls before it starts again, metres.</summary>
    public float dropHeight = 2.2f;

    /// <summary>Speed the concrete leaves the chute with, along this object's +Z, metres per second.</summary>
    public float exitSpeed = 1.2f;

    private float[] ages = [];
    private Vector3[] drift = [];
    private float period;

    protected override void OnEnabled()
    {
        int n = Transform.ChildCount;
        ages = new float[n];
        drift = new Vector3[n];
        // Time to fall the whole height from rest, spread evenly over the blobs so the stream looks continuous.
        period = MathF.Sqrt(2f * dropHeight / 9.81f);
        var rng = new Random(11);
        for (int i = 0; i < n; i++)
        {
            ages[i] = period * i / Math.Max(1, n);
            drift[i] = new Vector3(((float)rng.NextDouble() - 0.5f) * 0.3f, 0f, ((float)rng.NextDouble() - 0.5f) * 0.3f);
            Place(i);
        }
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < ages.Length && i < Transform.ChildCount; i++)
        {
            ages[i] += Time.DeltaTime;
            if (ages[i] >= period)
            {
                ages[i] -= period;
            }
            Place(i);
        }
    }

    private void Place(int i)
    {
        float t = ages[i];
        var local = new Vector3(drift[i].X * t, -0.5f * 9.81f * t * t, (exitSpeed + drift[i].Z) * t);
        var blob = Transform.GetChild(i);
        // Down is the world's down, whatever the chute's angle.
        blob.Position = Transform.Position + Vector3.Transform(new Vector3(local.X, 0f, local.Z), Transform.Rotation) + new Vector3(0f, local.Y, 0f);
        float s = 0.7f + (0.6f * t / MathF.Max(period, 1e-3f));
        blob.LocalScale = new Vector3(s);
    }
}
