using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Machines;

/// <summary>
/// A ring on whatever lies straight under the crane's hook (the ground, the cargo platform, a load waiting there), so
/// the operator sees where the hook comes down from any view. It lands on top of a load waiting to be picked up (not
/// inside it), and takes its "go" look while the free hook hangs over such a load or the load on the hook hangs over a
/// zone that takes it: lowering, or letting go, then does the job.
/// </summary>
public sealed class HookGroundMark : Component
{
    /// <summary>The hook it marks.</summary>
    public Transform? hook;

    /// <summary>The hook's controller, for the load it carries and the zone under it; none: the ring only marks.</summary>
    public HookController? controller;

    /// <summary>The layers the ring lands on (everything but the crane itself and the load it carries).</summary>
    public int layers = Layers.All;

    /// <summary>Height of the ring over what it lands on, metres.</summary>
    public float lift = 0.04f;

    /// <summary>The ring's look, and its look over a load to take or a zone to let go over.</summary>
    public Material? normal;
    public Material? go;

    private IReadOnlyList<AttachCargo>? markers;
    private MeshRenderer? look;

    /// <summary>Whether the free hook hangs straight over a load waiting to be picked up.</summary>
    public bool OverLoad { get; private set; }

    /// <summary>Whether the ring shows its "go" look now.</summary>
    public bool ShowsGo { get; private set; }

    /// <summary>How far below <paramref name="from"/> the top of the nearest pick-up marker under it lies; infinity for none.</summary>
    private float LoadBelow(Vector3 from)
    {
        // The markers are made with the scene and only ever switched off or removed.
        markers ??= Scene.FindComponents<AttachCargo>(includeInactive: true);
        float nearest = float.PositiveInfinity;
        foreach (var marker in markers)
        {
            if (!EngineObject.Alive(marker) || !marker.Owner.ActiveInHierarchy || marker.GetComponent<BoxCollider>() is not { } box)
            {
                continue;
            }
            var local = marker.Transform.InverseTransformPoint(from) - box.Center;
            var half = box.Size * 0.5f;
            float below = local.Y - half.Y;
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z && below > 0f)
            {
                nearest = MathF.Min(nearest, below);
            }
        }
        return nearest;
    }

    protected override void OnAfterFrame()
    {
        if (hook is null || hook.Owner.IsDestroyed)
        {
            return;
        }
        var from = hook.Position + new Vector3(0f, -0.2f, 0f);
        float ground = float.PositiveInfinity;
        if (PhysicsWorld.Of(Scene).Raycast(from, -Vector3.UnitY, 60f, layers, false, out var hit))
        {
            ground = hit.Distance;
        }
        float load = LoadBelow(from);
        bool free = controller is null || controller.IsFree;
        OverLoad = free && load < ground;
        float down = OverLoad ? load : ground;
        if (float.IsFinite(down))
        {
            Transform.Position = from - new Vector3(0f, down - lift, 0f);
            Transform.Rotation = Quaternion.Identity;
        }
        ShowsGo = OverLoad || (controller is not null && !controller.IsFree && controller.ZoneUnderLoad() is not null);
        look ??= GetComponent<MeshRenderer>();
        if (look is not null && normal is not null && go is not null)
        {
            look.Material = ShowsGo ? go : normal;
        }
    }
}
