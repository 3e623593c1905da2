using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Machines;

/// <summary>
/// While the crane carries a load: the load's outline on whatever it would come down on, and a line straight down
/// from the load's underside to it. Over a roof's edge the ring under the hook may lie on the ground far below while a
/// corner of the load would still land on the roof: the outline lies where the load's lowest face first meets
/// something, so the operator sees how far there is to go and where the load will sit. It takes its "go" look while
/// the load hangs over a zone that takes it.
/// </summary>
public sealed class LoadFootprint : Component
{
    /// <summary>The hook's controller, for the load it carries and the zone under it.</summary>
    public HookController? controller;

    /// <summary>The layers the outline lands on (everything but the crane itself and the load it carries).</summary>
    public int layers = Layers.All;

    /// <summary>Height of the outline over what it lands on, metres.</summary>
    public float lift = 0.05f;

    /// <summary>Width of the outline's bars, metres.</summary>
    public float barWidth = 0.14f;

    /// <summary>The outline's look, and its look over a zone that takes the load.</summary>
    public Material? normal;
    public Material? go;

    /// <summary>The line from the load down to the outline.</summary>
    public LineRenderer? drop;

    private MeshRenderer? look;
    private Vector2 madeFor;

    /// <summary>Whether the outline shows now.</summary>
    public bool Shown { get; private set; }

    /// <summary>Where the outline's middle lies: the height the load's underside would first touch something.</summary>
    public Vector3 LandsAt { get; private set; }

    /// <summary>How far the load's underside hangs over where it would land, metres.</summary>
    public float Clearance { get; private set; }

    protected override void OnAfterFrame()
    {
        look ??= GetComponent<MeshRenderer>();
        var load = controller is { IsFree: false } ? controller.objectAttached : null;
        Shown = load is not null && load.GetComponent<BoxCollider>() is { } box && Place(load.Transform, box);
        if (look is not null)
        {
            look.Enabled = Shown;
            if (Shown && normal is not null && go is not null)
            {
                look.Material = controller!.ZoneUnderLoad() is not null ? go : normal;
            }
        }
        if (drop is not null)
        {
            drop.Enabled = Shown;
        }
    }

    /// <summary>Lays the outline under the load's box; false when nothing lies under it.</summary>
    private bool Place(Transform load, BoxCollider box)
    {
        // The load's heading and its extent along it and across it, and its lowest point.
        var right = load.Right;
        var flat = new Vector3(right.X, 0f, right.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitX;
        var across = new Vector3(-flat.Z, 0f, flat.X);
        var centre = load.TransformPoint(box.Center);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var half = box.Size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var corner = box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var offset = load.TransformPoint(corner) - centre;
            var local = new Vector3(Vector3.Dot(offset, flat), offset.Y, Vector3.Dot(offset, across));
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }
        var middle = centre + (flat * ((min.X + max.X) * 0.5f)) + (across * ((min.Z + max.Z) * 0.5f));
        float bottom = centre.Y + min.Y;
        var size = new Vector2(max.X - min.X, max.Z - min.Z);

        // The highest thing under the middle, the corners or the middles of the sides is where it comes down.
        var world = PhysicsWorld.Of(Scene);
        float? land = null;
        for (int i = 0; i < 9; i++)
        {
            float u = ((i % 3) - 1) * 0.48f * size.X;
            float v = ((i / 3) - 1) * 0.48f * size.Y;
            var from = new Vector3(middle.X, bottom - 0.02f, middle.Z) + (flat * u) + (across * v);
            if (world.Raycast(from, -Vector3.UnitY, 80f, layers, false, out var hit) && (land is null || hit.Point.Y > land))
            {
                land = hit.Point.Y;
            }
        }
        if (land is not float y)
        {
            return false;
        }
        LandsAt = new Vector3(middle.X, y, middle.Z);
        Clearance = bottom - y;
        Transform.Position = LandsAt + new Vector3(0f, lift, 0f);
        Transform.Rotation = Angles.Euler(0f, MathF.Atan2(-flat.Z, flat.X) * Angles.Rad2Deg, 0f);
        if (look is not null && Vector2.DistanceSquared(size, madeFor) > 1e-4f)
        {
            madeFor = size;
            look.Mesh = Outline(size);
        }
        drop?.SetPoint(0, new Vector3(middle.X, bottom, middle.Z));
        drop?.SetPoint(1, LandsAt + new Vector3(0f, lift, 0f));
        return true;
    }

    /// <summary>A flat rectangular frame of <paramref name="size"/> (along x, along z), its bars inside the edge.</summary>
    private Mesh Outline(Vector2 size)
    {
        var b = new MeshBuilder(128);
        float w = MathF.Min(barWidth, MathF.Min(size.X, size.Y) * 0.25f);
        float hx = size.X * 0.5f;
        float hz = size.Y * 0.5f;
        b.AddBox(new Vector3(0f, 0f, hz - (w * 0.5f)), new Vector3(size.X, 0.02f, w));
        b.AddBox(new Vector3(0f, 0f, -hz + (w * 0.5f)), new Vector3(size.X, 0.02f, w));
        b.AddBox(new Vector3(hx - (w * 0.5f), 0f, 0f), new Vector3(w, 0.02f, size.Y - (2f * w)));
        b.AddBox(new Vector3(-hx + (w * 0.5f), 0f, 0f), new Vector3(w, 0.02f, size.Y - (2f * w)));
        return b.ToMesh("LoadFootprint");
    }
}
