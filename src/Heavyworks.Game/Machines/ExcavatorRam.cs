using System.Numerics;
using Heavyworks.Engine;

namespace Heavyworks.Game.Machines;

/// <summary>
/// A hydraulic ram between two parts of the arm: its barrel sits on <see cref="baseAnchor"/> and points at
/// <see cref="rodAnchor"/>, and its rod (the child <see cref="rod"/>) reaches back from the rod anchor into the
/// barrel, so the ram stretches and shortens as the arm moves. Updated after every frame's arm motion.
/// </summary>
/// <remarks>Both the barrel and the rod are modelled along their own +Z from their object's origin.</remarks>
public sealed class ExcavatorRam : Component
{
    public Transform? baseAnchor;
    public Transform? rodAnchor;

    /// <summary>The rod's object, a child of this one.</summary>
    public Transform? rod;

    /// <summary>A direction across the arm's plane (the pin axis), used to keep the ram from rolling.</summary>
    public Transform? pinAxis;

    protected override void OnFirstFrame() => Follow();

    protected override void OnAfterFrame() => Follow();

    public void Follow()
    {
        if (baseAnchor is null || rodAnchor is null)
        {
            return;
        }
        var from = baseAnchor.Position;
        var to = rodAnchor.Position;
        var along = to - from;
        float length = along.Length();
        if (length < 1e-4f)
        {
            return;
        }
        var side = pinAxis?.TransformDirection(Vector3.UnitZ) ?? Vector3.UnitX;
        var up = Vector3.Cross(along / length, side);
        if (up.LengthSquared() < 1e-8f)
        {
            up = Vector3.UnitY;
        }
        Transform.Position = from;
        Transform.LookAt(to, Vector3.Normalize(up));
        if (rod is not null)
        {
            rod.LocalPosition = new Vector3(0f, 0f, length);
            rod.LocalRotation = Angles.Euler(0f, 180f, 0f);
        }
    }
}
