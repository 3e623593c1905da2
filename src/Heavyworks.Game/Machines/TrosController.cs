using System.Numerics;
using Heavyworks.Engine;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Draws the crane rope as a straight line from the top of the rope to the hook, every frame.
/// </summary>
/// <remarks>
/// The line is a thin rope mesh one metre long along its own +Z (<see cref="trossRenderer"/>'s object): it is put at
/// the first point, turned towards the second and stretched to the distance between them (its parents are unscaled).
/// </remarks>
public sealed class TrosController : Component
{
    public Transform? hook;

    public Transform? tross;

    /// <summary>The rope line: a unit-length mesh along its own +Z, laid between its two points each frame.</summary>
    public Transform? trossRenderer;

    /// <summary>The line's two points as last set (world space).</summary>
    public Vector3 StartPoint { get; private set; }

    public Vector3 EndPoint { get; private set; }

    // After every frame's motion, so the line ends where the boom and rope put the hook in this frame.
    protected override void OnAfterFrame() => Refresh();

    private void Refresh()
    {
        if (tross is null || hook is null)
        {
            return;
        }
        SetPoints(tross.Position, hook.Position);
    }

    private void SetPoints(Vector3 start, Vector3 end)
    {
        StartPoint = start;
        EndPoint = end;
        if (trossRenderer is null)
        {
            return;
        }
        var line = end - start;
        float length = line.Length();
        trossRenderer.Position = start;
        if (length > 1e-4f)
        {
            var dir = line / length;
            var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            trossRenderer.LookAt(end, up);
        }
        trossRenderer.LocalScale = new Vector3(1f, 1f, length);
    }
}
