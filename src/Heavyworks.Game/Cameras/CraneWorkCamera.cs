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
/// stands back just far enough for everything to fit. It then holds still while the player places, so the load can
/// be judged against its zone, and eases to a new frame only when the hook, the load or the target nears the
/// picture's edge or the target changes. Right-drag turns it round the work, the wheel zooms, and it keeps in front
/// of buildings and zones between it and the work.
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

    /// <summary>Share of the half picture the work may fill sideways and below the middle.</summary>
    public float fill = 0.72f;

    /// <summary>Share of the half picture above the middle the work may fill: less, as the level caption and the hint line lie along the top.</summary>
    public float topFill = 0.45f;

    /// <summary>Share of the half picture sideways and below the middle the hook, its load and the target may reach before the view frames them afresh.</summary>
    public float innerArea = 0.88f;

    /// <summary>Share of the half picture above the middle they may reach before the view frames them afresh.</summary>
    public float topInnerArea = 0.58f;

    /// <summary>Seconds the view takes, roughly, to settle on a new frame.</summary>
    public float settleTime = 0.7f;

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

    /// <summary>Room kept round the load (or the free hook), metres: sideways and below.</summary>
    private const float LoadRoom = 2f;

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

        // Frame the hook, its load, the tower and the target with room round the load and the target, so the load can
        // be moved about a little, and set down, without the view having to move.
        var target = Target ?? hook;
        Span<Vector3> points =
        [
            hook, load, pivot,
            target + new Vector3(TargetRoom, 0f, 0f), target - new Vector3(TargetRoom, 0f, 0f),
            target + new Vector3(0f, 0f, TargetRoom), target - new Vector3(0f, 0f, TargetRoom),
            load + new Vector3(LoadRoom, 0f, 0f), load - new Vector3(LoadRoom, 0f, 0f),
            load + new Vector3(0f, 0f, LoadRoom), load - new Vector3(0f, 0f, LoadRoom), load - new Vector3(0f, LoadRoom, 0f),
        ];
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // The view looks at the middle of the work, but no lower than the load and the place it goes: work up on the
        // frame's top floor, with the tower low beside it, would put that middle beside or under the floor, and a
        // camera looking at it would be pulled in against the work by the floor from most sides.
        var centre = (min + max) * 0.5f;
        centre.Y = MathF.Max(centre.Y, MathF.Min(load.Y, target.Y));
        float baseYaw = ViewYaw(pivot, target, hook) + yawOffset;
        if (refresh || !placed)
        {
            ChooseSide(points, centre, baseYaw);
        }
        float wantYaw = baseYaw + sideFlip;

        // The view holds its frame while the player places, so the load can be judged against the zone; it frames
        // afresh only when the hook, the load or the target leaves the frame's inner area, the target changes, or the
        // player turns or zooms the view.
        ReadOnlySpan<Vector3> watched = [hook, load, target];
        if (!placed || NeedsNewFrame(wantYaw, watched))
        {
            Frame(points, watched, centre, wantYaw);
        }
        Settle(Time.DeltaTime);
        placed = true;

        var back = Vector3.Transform(-Vector3.UnitZ, Angles.Euler(viewPitch, yaw, 0f));
        var position = CameraClearance.KeepClear(Scene, focus, focus + (back * distance), clearance, crane.Owner.Transform, hits);
        Transform.Position = position;
        Transform.LookAt(focus);
    }

    // The frame the view holds (where it looks, its heading, how far back, where the camera then stands) and what it
    // was made for; the view eases towards it.
    private Vector3 heldFocus;
    private float heldYaw;
    private float heldDistance;
    private Vector3 heldCamera;
    private Vector3? heldTarget;
    private float heldZoom;
    private float heldPitch;
    private float viewPitch;
    private float pitchSpeed;
    private Vector3 focusSpeed;
    private float yawSpeed;
    private float distanceSpeed;

    /// <summary>How much higher than <see cref="pitch"/> the view may look down from, tried in turn, degrees.</summary>
    private static readonly float[] Lifts = [0f, 16f, 30f, 44f];

    private float LiftedPitch(int lift) => MathF.Min(pitch + Lifts[lift], MaxPitch);

    /// <summary>The steepest the view looks down, degrees.</summary>
    private const float MaxPitch = 84f;

    /// <summary>A frame whose camera is pulled in by less than this share of its distance is open enough.</summary>
    private const float OpenEnough = 0.7f;

    /// <summary>True while the view eases towards a new frame; false while it holds still.</summary>
    public bool Reframing { get; private set; }

    /// <summary>
    /// Whether the held frame no longer suits: another target, another heading or zoom, the boom between it and the
    /// load, or a watched point near its edge.
    /// </summary>
    private bool NeedsNewFrame(float wantYaw, ReadOnlySpan<Vector3> watched)
    {
        bool sameTarget = Target is { } t ? heldTarget is { } h && Vector3.DistanceSquared(t, h) < 1e-4f : heldTarget is null;
        if (!sameTarget || MathF.Abs(Angles.DeltaAngle(heldYaw, wantYaw)) > 0.25f || zoom != heldZoom)
        {
            return true;
        }
        if (BoomHidesLoad(heldCamera, watched[1]))
        {
            // The boom has come between the view and the load.
            return true;
        }
        var (tanH, tanUp, tanDown) = HalfPicture(innerArea, topInnerArea);
        var inverse = Quaternion.Inverse(Angles.Euler(heldPitch, heldYaw, 0f));
        foreach (var p in watched)
        {
            var local = Vector3.Transform(p - heldCamera, inverse);
            if (local.Z < 1f || MathF.Abs(local.X) > tanH * local.Z || local.Y > tanUp * local.Z || -local.Y > tanDown * local.Z)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Makes the frame the view holds: centred on the work, standing back so everything fits. Zooming in comes closer,
    /// but never so close that the hook, its load and the target leave the picture.
    /// </summary>
    private void Frame(ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector3> watched, Vector3 centre, float wantYaw)
    {
        heldYaw = wantYaw;
        heldTarget = Target;
        heldZoom = zoom;
        heldFocus = centre;
        // Where something stands between the work and the camera (the frame's floors and columns seen from beyond
        // it), the camera would be pulled in against the work; where the boom stands between it and the load, the
        // load is hidden. The view then looks from higher up, where nothing is: the first height that is open and
        // sees the load, else the first that is open.
        int firstOpen = -1;
        for (int i = 0; i < Lifts.Length; i++)
        {
            var (camera, open) = TryPitch(LiftedPitch(i), points, watched, centre);
            if (!open)
            {
                continue;
            }
            if (!BoomHidesLoad(camera, watched[1]))
            {
                firstOpen = -2;
                break;
            }
            firstOpen = firstOpen < 0 ? i : firstOpen;
        }
        if (firstOpen != -2)
        {
            TryPitch(LiftedPitch(Math.Max(firstOpen, 0)), points, watched, centre);
        }
        if (!placed)
        {
            focus = heldFocus;
            yaw = heldYaw;
            distance = heldDistance;
            viewPitch = heldPitch;
            pitchSpeed = 0f;
            focusSpeed = Vector3.Zero;
            yawSpeed = 0f;
            distanceSpeed = 0f;
        }
    }

    /// <summary>
    /// Holds a frame looking down at <paramref name="viewPitch"/>: its distance and where its camera can stand; open
    /// when nothing between the work and the camera pulls the camera in by much.
    /// </summary>
    private (Vector3 Camera, bool Open) TryPitch(float viewPitch, ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector3> watched, Vector3 centre)
    {
        heldPitch = viewPitch;
        var rotation = Angles.Euler(heldPitch, heldYaw, 0f);
        heldDistance = MathF.Max(FitDistance(points, centre, rotation) * zoom, FitDistance(watched, centre, rotation));
        var back = Vector3.Transform(-Vector3.UnitZ, rotation);
        heldCamera = CameraClearance.KeepClear(Scene, heldFocus, heldFocus + (back * heldDistance), clearance, crane!.Owner.Transform, hits);
        return (heldCamera, Vector3.Distance(heldCamera, heldFocus) >= heldDistance * OpenEnough);
    }

    private readonly List<MeshRenderer> boomParts = [];

    /// <summary>
    /// Whether the boom hides the load (or the free hook at <paramref name="load"/>) from <paramref name="eye"/>: its
    /// middle and both its ends are behind the drawn boom. The head of the boom hanging over a wide load hides only
    /// its middle.
    /// </summary>
    private bool BoomHidesLoad(Vector3 eye, Vector3 load)
    {
        if (!BoomHides(eye, load))
        {
            return false;
        }
        if (hookController is not { IsFree: false } || hookController.objectAttached!.GetComponent<BoxCollider>() is not { } box)
        {
            return true;
        }
        var t = box.Transform;
        var half = t.TransformVector(new Vector3(box.Size.X * 0.5f, 0f, 0f));
        var across = t.TransformVector(new Vector3(0f, 0f, box.Size.Z * 0.5f));
        var side = half.LengthSquared() >= across.LengthSquared() ? half : across;
        return BoomHides(eye, load + side) && BoomHides(eye, load - side);
    }

    /// <summary>Whether the way from <paramref name="eye"/> to <paramref name="point"/> passes through the drawn boom.</summary>
    private bool BoomHides(Vector3 eye, Vector3 point)
    {
        if (boomParts.Count == 0 && crane?.holeCrane is { } boom)
        {
            boomParts.AddRange(boom.Owner.GetComponentsInChildren<MeshRenderer>());
        }
        foreach (var part in boomParts)
        {
            if (part.Mesh is { } mesh && !part.IsDestroyed && SegmentMeetsBox(part.Transform.InverseTransformPoint(eye), part.Transform.InverseTransformPoint(point), mesh.BoundsMin, mesh.BoundsMax))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> meets the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    private static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float enter = 0f;
        float leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis];
            float v = d[axis];
            if (MathF.Abs(v) < 1e-7f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }
                continue;
            }
            float t1 = (min[axis] - o) / v;
            float t2 = (max[axis] - o) / v;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            leave = MathF.Min(leave, MathF.Max(t1, t2));
            if (enter > leave)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Eases the view towards the held frame, starting and stopping gently.</summary>
    private void Settle(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        focus = new Vector3(
            Spring(focus.X, heldFocus.X, ref focusSpeed.X, dt),
            Spring(focus.Y, heldFocus.Y, ref focusSpeed.Y, dt),
            Spring(focus.Z, heldFocus.Z, ref focusSpeed.Z, dt));
        yaw = Spring(yaw, yaw + Angles.DeltaAngle(yaw, heldYaw), ref yawSpeed, dt);
        distance = Spring(distance, heldDistance, ref distanceSpeed, dt);
        viewPitch = Spring(viewPitch, heldPitch, ref pitchSpeed, dt);
        Reframing = Vector3.DistanceSquared(focus, heldFocus) > 1e-4f || MathF.Abs(Angles.DeltaAngle(yaw, heldYaw)) > 0.01f
            || MathF.Abs(distance - heldDistance) > 0.01f || MathF.Abs(viewPitch - heldPitch) > 0.01f;
        if (!Reframing)
        {
            // Arrived: hold exactly still.
            (focus, yaw, distance, viewPitch) = (heldFocus, heldYaw, heldDistance, heldPitch);
            (focusSpeed, yawSpeed, distanceSpeed, pitchSpeed) = (Vector3.Zero, 0f, 0f, 0f);
        }
    }

    /// <summary>One step of a critically damped spring from <paramref name="value"/> towards <paramref name="goal"/>.</summary>
    private float Spring(float value, float goal, ref float speed, float dt)
    {
        float omega = 2f / MathF.Max(settleTime, 0.05f);
        float x = omega * dt;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float offset = value - goal;
        float pull = (speed + (omega * offset)) * dt;
        speed = (speed - (omega * pull)) * decay;
        return goal + ((offset + pull) * decay);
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
        var (tanH, tanUp, tanDown) = HalfPicture(fill, topFill);
        var inverse = Quaternion.Inverse(rotation);
        float need = minDistance;
        foreach (var p in points)
        {
            var local = Vector3.Transform(p - centre, inverse);
            // The camera sits at -distance along its own z: the point is local.Z + distance in front of it.
            need = MathF.Max(need, (MathF.Abs(local.X) / tanH) - local.Z);
            need = MathF.Max(need, (local.Y > 0f ? local.Y / tanUp : -local.Y / tanDown) - local.Z);
        }
        return need + 2f;
    }

    /// <summary>
    /// Tangents of the picture's half width times <paramref name="share"/>, of its upper half height times
    /// <paramref name="topShare"/> and of its lower half height times <paramref name="share"/>.
    /// </summary>
    private (float TanH, float TanUp, float TanDown) HalfPicture(float share, float topShare)
    {
        var camera = GetComponent<Camera>();
        float fov = camera?.FieldOfView ?? 55f;
        float aspect = camera?.Aspect ?? Camera.AspectOf(Input.ScreenSize);
        float tanV = MathF.Tan(fov * 0.5f * Angles.Deg2Rad);
        return (tanV * aspect * share, tanV * topShare, tanV * share);
    }
}
