using System.Numerics;
using Heavyworks.Engine;

namespace Heavyworks.Game.Cameras;

/// <summary>
/// Moves its object to a target's position, exactly or smoothed, each frame or each physics step. Rotation is left
/// alone.
/// </summary>
/// <remarks>
/// Smoothing closes the fraction <see cref="mult"/> × step time of the remaining distance each step (clamped to the
/// whole distance), so with <c>mult × step time ≥ 1</c> it is the same as exact following. Frame-based following stands
/// still while the game is paused. Without a target the object stays where it is.
/// </remarks>
public sealed class SmoothOnlyFollow : Component
{
    /// <summary>What to follow.</summary>
    public Transform? target;

    /// <summary>Smoothing rate, per second.</summary>
    public float mult = 1f;

    /// <summary>Follow at physics steps instead of frames.</summary>
    public bool isFixed;

    /// <summary>Smoothed (true) or exact (false) following.</summary>
    public bool isSmooth = true;

    protected override void OnFrame()
    {
        if (!isFixed && Time.Scale > 0f)
        {
            Follow(Time.DeltaTime);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (isFixed)
        {
            Follow(Time.FixedDeltaTime);
        }
    }

    private void Follow(float stepTime)
    {
        if (target is null || target.Owner.IsDestroyed)
        {
            return;
        }
        var goal = target.Position;
        if (!isSmooth)
        {
            Transform.Position = goal;
            return;
        }
        float t = Math.Clamp(mult * stepTime, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
    }
}
