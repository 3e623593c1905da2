using System.Numerics;
using Heavyworks.Engine;

namespace Heavyworks.Game.Missions;

/// <summary>A marker that points down, bobs a metre up and down every 2π seconds of game time and spins at 60°/s.</summary>
public sealed class ArrowIsFloating : Component
{
    /// <summary>Spin about the marker's own y axis, degrees per second.</summary>
    public const float SpinSpeed = 60f;

    private Vector3 DefaultPosition;

    protected override void OnFirstFrame()
    {
        DefaultPosition = Transform.Position;
        Transform.Rotate(Vector3.UnitX, 180f, Space.Self);
    }

    protected override void OnFrame()
    {
        Transform.Position = DefaultPosition + new Vector3(0f, MathF.Sin(Time.TimeSinceStart), 0f);
        Transform.Rotate(Vector3.UnitY, SpinSpeed * Time.DeltaTime, Space.Self);
    }
}
