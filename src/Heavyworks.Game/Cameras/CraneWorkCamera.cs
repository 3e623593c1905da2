using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Cameras;

/// <summary>
/// The crane operator's view: keeps the hook (with its load), the crane's tower and the current target in the picture
/// at once. The target is the nearest pick-up marker while the hook is free and the nearest delivery zone still
/// taking loads while it carries one. The view looks from behind the crane towards the target, from above, and
/// stands back just far enough for everything to fit. Right-drag turns it round the
/// work, the wheel zooms, and it keeps in front of buildings and zones between it and the work.
/// </summary>
public sealed class CraneWorkCamera : Component
{
    /// <summary>The crane watched; set by the camera manager when it picks this view.</summary>
    public CraneController? crane;

    /// <summary>Height angle of the view above the horizontal, degrees.</summary>
    public float pitch = 32f;

    /// <summary>How far round to the side of the line to the target the view stands, degrees: the boom then does not hide the hook.</summary>
    public float sideAngle = 28f;

    /// <summary>The least distance from the middle of the work, metres.</summary>
    public float minDistance = 14f;

    /// <summary>Share of the half picture the work may fill, sideways and up and down.</summary>
    public float fill = 0.72f;

    /// <summary>How fast the view closes on its place, per second.</summary>
    public float damping = 3f;

    /// <summary>Degrees per pixel of right-button drag.</summary>
    public float dragSpeed = 0.3f;

    /// <summary>Share of the distance one wheel notch zooms.</summary>
    public float zoomStep = 0.12f;

    /// <summary>The least clearance kept from walls and zones, metres.</summary>
    public float clearance = 0.6f;

    /// <summary>The player's zoom: 1 frames the work exactly, less comes closer.</summary>
    public float zoom = 1f;

    private const float RefreshSeconds = 0.5f;

    /// <summary>Room kept round the target in the picture, metres: a whole pile or zone shows, not just its middle.</summary>
    private const float TargetRoom = 3f;

    private HookController? hookController;
    private readonly List<Transform> markers = [];
    private readonly List<ItemDelivered> zones = [];
    private float refreshAt = float.NegativeInfinity;
    private bool placed;
    private float yaw;
    private float yawOffset;
    private bool dragging;
    private Vector3 focus;
    private float distance;
    private readonly List<RaycastHit> hits = [];

    /// <summary>The point the view frames next to the hook: a pick-up marker or a free delivery zone (none when neither is left).</summary>
    public Vector3? Target { get; private set; }

    protected override void OnEnabled()
    {
        placed = false;
        refreshAt = float.NegativeInfinity;
    }

    protected override void OnAfterFrame()
    {
        if (crane is null || crane.IsDestroyed || crane.hook is null || crane.tower is null)
        {
            return;
        }
        hookController ??= crane.Owner.GetComponent<HookController>();
        bool refresh = Time.RealTimeSinceStart >= refreshAt;
        if (refresh)
        {
            Refresh();
            refreshAt = Time.RealTimeSinceStart + RefreshSeconds;
        }

        var hook = crane.hook.Position;
        var load = hookController is { IsFree: false } ? hookController.objectAttached!.Transform.Position : hook;
        Target = FindTarget(load);
        var pivot = crane.tower.Transform.Position;
        ReadPlayer();

        // Frame the hook, its load, the tower and the target with room round it.
        var target = Target ?? hook;
        Span<Vector3> points =
        [
            hook, load, pivot,
            target + new Vector3(TargetRoom, 0f, 0f), target - new Vector3(TargetRoom, 0f, 0f),
            target + new Vector3(0f, 0f, TargetRoom), target - new Vector3(0f, 0f, TargetRoom),
        ];
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var centre = (min + max) * 0.5f;
        float baseYaw = ViewYaw(pivot, target, hook) + yawOffset;
        if (refresh || !placed)
        {
            ChooseSide(points, centre, baseYaw);
        }
        float wantYaw = baseYaw + sideFlip;

        float dt = Time.DeltaTime;
        float k = placed ? Math.Clamp(damping * dt, 0f, 1f) : 1f;
        yaw += Angles.DeltaAngle(yaw, wantYaw) * k;
        var rotation = Angles.Euler(pitch, yaw, 0f);
        float want = FitDistance(points, centre, rotation) * zoom;
        focus = placed ? Vector3.Lerp(focus, centre, k) : centre;
        distance = placed ? distance + ((want - distance) * k) : want;
        placed = true;

        var back = Vector3.Transform(-Vector3.UnitZ, rotation);
        var position = CameraClearance.KeepClear(Scene, focus, focus + (back * distance), clearance, crane.Owner.Transform, hits);
        Transform.Position = position;
        Transform.LookAt(focus);
    }

    /// <summary>
    /// Looks from the other side of the work when something solid (a building's frame, the load's own floor) stands
    /// between the view and what it frames and the other side is clearer; it keeps its side otherwise, so the view
    /// does not swap to and fro.
    /// </summary>
    private void ChooseSide(ReadOnlySpan<Vector3> points, Vector3 centre, float baseYaw)
    {
        float other = sideFlip == 0f ? -2f * sideAngle : 0f;
        float now = ClearShare(points, centre, baseYaw + sideFlip);
        if (now >= SideClearEnough)
        {
            return;
        }
        if (ClearShare(points, centre, baseYaw + other) > now + 0.2f)
        {
            sideFlip = other;
        }
    }

    /// <summary>
    /// How much of the way from the hook and from the tower out to the camera at this heading is open, 0..1 (the less
    /// open of the two).
    /// </summary>
    private float ClearShare(ReadOnlySpan<Vector3> points, Vector3 centre, float viewYaw)
    {
        var rotation = Angles.Euler(pitch, viewYaw, 0f);
        var camera = centre + (Vector3.Transform(-Vector3.UnitZ, rotation) * FitDistance(points, centre, rotation) * zoom);
        var world = PhysicsWorld.Of(Scene);
        float share = 1f;
        // The hook and the tower: the first and third of the framed points.
        foreach (var from in new[] { points[0], points[2] })
        {
            var way = camera - from;
            float length = way.Length();
            if (length > 1e-3f && CameraClearance.Nearest(world, from, way / length, length, crane!.Owner.Transform, hits, out var wall))
            {
                share = MathF.Min(share, Math.Clamp(wall.Distance / length, 0f, 1f));
            }
        }
        return share;
    }

    /// <summary>A side whose way out to the camera is at least this open is kept.</summary>
    private const float SideClearEnough = 0.85f;

    private float sideFlip;

    private void ReadPlayer()
    {
        if (!Input.IsMouseDown(MouseButton.Right))
        {
            dragging = false;
        }
        else if (dragging)
        {
            yawOffset += Input.MouseDelta.X * dragSpeed;
        }
        else if (Input.WasMousePressed(MouseButton.Right) && !Input.PointerOverUi)
        {
            dragging = true;
        }
        if (Input.MouseWheel != 0f && !Input.PointerOverUi)
        {
            zoom = Math.Clamp(zoom * MathF.Pow(1f - zoomStep, Input.MouseWheel), 0.35f, 2.5f);
        }
    }

    private void Refresh()
    {
        markers.Clear();
        foreach (var marker in Scene.FindComponents<AttachCargo>())
        {
            if (marker.Owner.Tag == HookTrigger.AttachTag && marker.cargoType is not null)
            {
                markers.Add(marker.Transform);
            }
        }
        zones.Clear();
        zones.AddRange(Scene.FindComponents<ItemDelivered>());
    }

    /// <summary>
    /// How much nearer another pick-up or zone must be than the one framed, metres, before the view turns to it: side
    /// by side places do not swing the view to and fro as the hook passes between them.
    /// </summary>
    private const float TargetHysteresis = 2.5f;

    private Vector3? FindTarget(Vector3 from)
    {
        var kept = Target;
        bool keptValid = false;
        Vector3? best = null;
        float bestDistance = float.PositiveInfinity;
        if (hookController is null || hookController.IsFree)
        {
            foreach (var m in markers)
            {
                if (!m.Owner.IsDestroyed && m.Owner.ActiveInHierarchy)
                {
                    Consider(m.Position);
                }
            }
        }
        else
        {
            foreach (var z in zones)
            {
                if (!z.IsDestroyed && z.IsTakingLoads)
                {
                    Consider(z.Transform.Position);
                }
            }
        }
        if (keptValid && best is { } b && Vector3.Distance(kept!.Value, from) < Vector3.Distance(b, from) + TargetHysteresis)
        {
            return kept;
        }
        return best;

        void Consider(Vector3 p)
        {
            if (kept is { } k && Vector3.DistanceSquared(k, p) < 1e-4f)
            {
                keptValid = true;
            }
            float d = Vector3.DistanceSquared(p, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
    }

    /// <summary>
    /// The operator's heading: from behind the crane towards the target, so turning the tower moves the hook across
    /// the picture and the telescope moves it up and down; towards the hook when there is no target.
    /// </summary>
    private float ViewYaw(Vector3 pivot, Vector3 target, Vector3 hook)
    {
        var to = target - pivot;
        if ((to.X * to.X) + (to.Z * to.Z) < 4f)
        {
            to = hook - pivot;
        }
        if ((to.X * to.X) + (to.Z * to.Z) < 1f)
        {
            return placed ? yaw - yawOffset : yaw;
        }
        return (MathF.Atan2(to.X, to.Z) * Angles.Rad2Deg) + sideAngle;
    }

    /// <summary>How far back from the centre the camera stands so every point fits the picture.</summary>
    private float FitDistance(ReadOnlySpan<Vector3> points, Vector3 centre, Quaternion rotation)
    {
        var camera = GetComponent<Camera>();
        float fov = camera?.FieldOfView ?? 55f;
        float aspect = camera?.Aspect ?? Camera.AspectOf(Input.ScreenSize);
        float tanV = MathF.Tan(fov * 0.5f * Angles.Deg2Rad) * fill;
        float tanH = tanV * aspect;
        var inverse = Quaternion.Inverse(rotation);
        float need = minDistance;
        foreach (var p in points)
        {
            var local = Vector3.Transform(p - centre, inverse);
            // The camera sits at -distance along its own z: the point is local.Z + distance in front of it.
            need = MathF.Max(need, (MathF.Abs(local.X) / tanH) - local.Z);
            need = MathF.Max(need, (MathF.Abs(local.Y) / tanV) - local.Z);
        }
        return need + 2f;
    }
}
