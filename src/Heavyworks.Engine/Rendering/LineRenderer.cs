using System.Numerics;

namespace Heavyworks.Engine.Rendering;

/// <summary>
/// A line through two or more points (a crane's rope, a guide line), drawn as a band of constant width that turns
/// its face to the camera. Points are world positions, or positions in the object's own space when
/// <see cref="UseWorldSpace"/> is off (the line then moves with its object).
/// </summary>
public sealed class LineRenderer : Component
{
    private Vector3[] points = new Vector3[2];
    private int count = 2;
    private float width = 0.05f;

    /// <summary>Every line enabled on an active object.</summary>
    public static IReadOnlyList<LineRenderer> ActiveIn(GameRuntime runtime) => runtime.Live<LineRenderer>();

    private List<LineRenderer> ActiveList => Scene.Runtime.Live<LineRenderer>();

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Width in metres (never negative).</summary>
    public float Width
    {
        get => width;
        set => width = float.IsFinite(value) ? MathF.Max(0f, value) : 0.05f;
    }

    public Color Color { get; set; } = new(0.12f, 0.12f, 0.13f);

    /// <summary>How many points the line has (at least 2; new points start where the last one was).</summary>
    public int PointCount
    {
        get => count;
        set
        {
            int n = Math.Max(2, value);
            if (n > points.Length)
            {
                int old = points.Length;
                Array.Resize(ref points, Math.Max(n, points.Length * 2));
                for (int i = old; i < points.Length; i++)
                {
                    points[i] = points[old - 1];
                }
            }
            for (int i = count; i < n; i++)
            {
                points[i] = points[count - 1];
            }
            count = n;
        }
    }

    /// <summary>The points in their own space (world or the object's).</summary>
    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, count);

    public Vector3 GetPoint(int index)
    {
        CheckIndex(index);
        return points[index];
    }

    public void SetPoint(int index, Vector3 point)
    {
        CheckIndex(index);
        points[index] = point;
    }

    /// <summary>Replaces every point (at least two).</summary>
    public void SetPoints(ReadOnlySpan<Vector3> newPoints)
    {
        if (newPoints.Length < 2)
        {
            throw new ArgumentException("A line needs at least two points.", nameof(newPoints));
        }
        PointCount = newPoints.Length;
        newPoints.CopyTo(points);
    }

    /// <summary>A point in world space, wherever the points are kept.</summary>
    public Vector3 GetWorldPoint(int index)
    {
        CheckIndex(index);
        return UseWorldSpace ? points[index] : Transform.TransformPoint(points[index]);
    }

    protected override void OnEnabled()
    {
        if (!ActiveList.Contains(this))
        {
            ActiveList.Add(this);
        }
    }

    protected override void OnDisabled() => ActiveList.Remove(this);

    protected override void OnDestroyed() => ActiveList.Remove(this);

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"The line has {count} points.");
        }
    }
}
