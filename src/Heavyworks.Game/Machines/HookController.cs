using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Core;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Hangs cargo on the crane hook: <see cref="Grabb"/> makes a copy of a cargo template under the hook, held by a
/// fixed joint, turned the way its kind is carried. One cargo hangs at a time; the hook is free again once the copy
/// is gone (delivered, or more than 30 m from the hook).
/// </summary>
public sealed class HookController : Component
{
    /// <summary>How far below the hook a new copy is made, metres.</summary>
    public const float HangDepth = 0.9f;

    /// <summary>The cargo copy now hanging on the hook; none while the hook is free.</summary>
    public SceneObject? objectAttached;

    /// <summary>The hook body the copy is parented and jointed to.</summary>
    public SceneObject? hook;

    /// <summary>Look of panel and pile cargo while on the hook.</summary>
    public Material? materialWhenGrabb;

    /// <summary>Look of floor cargo while on the hook.</summary>
    public Material? materialWhenGrabbFloor;

    /// <summary>Name of the physics layer given to the copy.</summary>
    public string cargoLayer = "Default";

    /// <summary>True while no copy hangs on the hook (none made yet, or the last one has since been destroyed).</summary>
    public bool IsFree => !EngineObject.Alive(objectAttached);

    private readonly List<ItemDelivered> zones = [];
    private float zonesAt = float.NegativeInfinity;

    protected override void OnFirstFrame() => Messenger.AddListener(UIEvents.GRABB_CLICKED, Release);

    protected override void OnDestroyed() => Messenger.RemoveListener(UIEvents.GRABB_CLICKED, Release);

    /// <summary>
    /// The grab button (G): lets go of the load when it hangs over a delivery zone that still takes loads, which
    /// takes it at once. Anywhere else the load stays on the hook, so it is never dropped where it cannot count.
    /// </summary>
    public void Release()
    {
        if (ZoneUnderLoad() is { } zone)
        {
            zone.Deliver(objectAttached!);
        }
    }

    /// <summary>The free delivery zone over which most of the load's footprint hangs; none when the hook is free.</summary>
    public ItemDelivered? ZoneUnderLoad()
    {
        if (IsFree)
        {
            return null;
        }
        if (Time.RealTimeSinceStart >= zonesAt)
        {
            zones.Clear();
            zones.AddRange(Scene.FindComponents<ItemDelivered>());
            zonesAt = Time.RealTimeSinceStart + 0.5f;
        }
        foreach (var zone in zones)
        {
            if (!zone.IsDestroyed && zone.IsTakingLoads && zone.itemTag == objectAttached!.Tag && zone.IsOver(objectAttached))
            {
                return zone;
            }
        }
        return null;
    }

    /// <summary>Hangs a copy of <paramref name="template"/> on the hook; true when a copy was made.</summary>
    public bool Grabb(SceneObject? template)
    {
        if (!EngineObject.Alive(template))
        {
            Log.Info("No cargo to lift");
            return false;
        }
        if (!IsFree)
        {
            return false;
        }
        if (!EngineObject.Alive(hook))
        {
            Log.Warning($"HookController on '{Owner.Name}' has no hook to hang cargo on.");
            return false;
        }

        var hookTransform = hook!.Transform;
        var copy = SceneObject.Instantiate(template!, null, keepWorldPose: true);
        copy.Transform.Position = hookTransform.Position - (Vector3.UnitY * HangDepth);
        copy.Transform.Rotation = Quaternion.Identity;
        // Templates wait switched off in the scene; the copy hangs live.
        copy.SetActive(true);
        objectAttached = copy;

        int layer = Layers.IndexOf(cargoLayer);
        if (layer >= 0)
        {
            copy.Layer = layer;
        }
        else
        {
            Log.Warning($"There is no layer named \"{cargoLayer}\" for the cargo on the hook; it keeps its own layer.");
        }

        if (copy.GetComponent<BoxCollider>() is { } box)
        {
            box.IsTrigger = false;
        }
        if (copy.GetComponent<PhysicsBody>() is { } body)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
        }

        copy.Transform.SetParent(hookTransform, keepWorldPose: true);

        var settings = template!.GetComponent<CargoSettings>();
        if (settings is null)
        {
            Log.Warning($"Cargo template '{template.Name}' has no CargoSettings; its copy hangs as it is.");
        }
        else
        {
            Orient(copy, template, settings.cargoType);
        }

        var guard = copy.AddComponent<FollowTarget>();
        guard.target = hook;

        var joint = copy.AddComponent<FixedJoint>();
        joint.ConnectedBody = hook.GetComponent<PhysicsBody>();

        // The load hangs from a kinematic hook and so pushes as if it weighed without limit: lowered onto the crane's
        // own carrier it would shove the whole crane. It passes the crane's own body instead.
        if (copy.GetComponent<PhysicsBody>() is { } loadBody && CarrierBody() is { } carrier)
        {
            loadBody.IgnoreCollisions(carrier);
        }
        return true;
    }

    /// <summary>The body of the machine the hook belongs to: the top-most body above the hook.</summary>
    private PhysicsBody? CarrierBody()
    {
        PhysicsBody? found = null;
        for (var t = hook!.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Owner.GetComponent<PhysicsBody>() is { } b)
            {
                found = b;
            }
        }
        return found;
    }

    private void Orient(SceneObject copy, SceneObject template, CargoSettings.CargoType type)
    {
        var t = copy.Transform;
        var renderer = copy.GetComponent<MeshRenderer>();
        switch (type)
        {
            case CargoSettings.CargoType.Panel:
                SetMaterial(renderer, materialWhenGrabb);
                t.Rotation = template.Transform.Rotation;
                break;
            case CargoSettings.CargoType.Pile:
                SetMaterial(renderer, materialWhenGrabb);
                t.Rotate(new Vector3(90f, 0f, 0f), Space.Self);
                t.Translate(new Vector3(0f, 0f, -0.18f), Space.Self);
                break;
            case CargoSettings.CargoType.Floor:
                SetMaterial(renderer, materialWhenGrabbFloor);
                t.Rotate(new Vector3(270f, 60f, 0f), Space.Self);
                t.Translate(Vector3.Zero, Space.Self);
                break;
            case CargoSettings.CargoType.PanelVertical:
                SetMaterial(renderer, materialWhenGrabb);
                t.Rotation = template.Transform.Rotation;
                t.Translate(new Vector3(0f, 0f, -0.8f), Space.Self);
                break;
        }
    }

    private static void SetMaterial(MeshRenderer? renderer, Material? material)
    {
        if (renderer is not null && material is not null)
        {
            renderer.Material = material;
        }
    }
}
