using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Decides from the bucket's tilt and contacts when the bucket takes a load and when it pours it out. With the
/// bucket inside a digging zone, in the terrain and tilted within the digging window, it takes a load of earth at
/// once and digs a crater under it; in a garbage heap it takes garbage. Tilted below the pouring angle it pours:
/// the pour effect restarts, "EARTH_IN_TRUCK" goes out first when the bucket is over the truck's bed, then
/// "SCOOP_EMPTIED" with 1.
/// </summary>
/// <remarks>
/// The bucket's angle is the angle between world up and the bucket's own x axis, negative when that axis leans
/// towards the machine: −180 … 180 degrees.
/// </remarks>
public sealed class ScoopController : Component
{
    public const string GroundLoad = "Ground";
    public const string GarbageLoad = "Garbage";

    /// <summary>How far down the digging ray looks, metres.</summary>
    public const float DigRayLength = 100f;

    public SceneObject? scoop;

    /// <summary>The excavator's body, used for the bucket's facing.</summary>
    public Transform? excavator;

    /// <summary>Layers the digging ray may hit.</summary>
    public int layerToDig = Layers.All;

    /// <summary>The digging ray's origin, on the bucket.</summary>
    public SceneObject? pointDigging;

    public SceneObject? ground;
    public ScoopPourEffect? groundEffect;
    public SceneObject? garbage;
    public ScoopPourEffect? garbageEffect;

    public float maxAngleToStartDigging;
    public float minAngleToStartDigging = -65f;
    public float maxAngleToEmptyScoop;

    public bool correctZone;
    public bool canDig;
    public bool underGround;
    public bool inGarbage;
    public bool scoopOverTruck;

    /// <summary>Crater size per dig, metres.</summary>
    public float craterDiameter = 4f;

    public Transform? scoopTransform;
    public SceneObject? inScoop;

    private PhysicsBody? machineBody;

    /// <summary>The bucket's angle in the last frame, degrees.</summary>
    public float ScoopAngle { get; private set; }

    protected override void OnFirstFrame()
    {
        scoopTransform = scoop?.Transform ?? Transform;
        machineBody = excavator?.Owner.GetComponent<PhysicsBody>() ?? GetComponentInParent<PhysicsBody>();
        correctZone = false;
        canDig = false;
        underGround = false;
        inGarbage = false;
        inScoop = null;
    }

    protected override void OnFrame()
    {
        if (scoopTransform is null)
        {
            return;
        }
        float angle = BucketAngle(scoopTransform, excavator);
        ScoopAngle = angle;
        Dig(angle);
        Empty(angle);
    }

    /// <summary>The signed angle between world up and the bucket's x axis, negative when it leans towards the machine.</summary>
    public static float BucketAngle(Transform bucket, Transform? machine)
    {
        ArgumentNullException.ThrowIfNull(bucket);
        var x = bucket.Right;
        float angle = Angles.Between(Vector3.UnitY, x);
        if (machine is not null)
        {
            var w = new Vector3(machine.Position.X - bucket.Position.X, 0f, machine.Position.Z - bucket.Position.Z);
            if (Vector3.Dot(w, x) > 0f)
            {
                angle = -angle;
            }
        }
        return angle;
    }

    private void Dig(float angle)
    {
        canDig = minAngleToStartDigging < angle && angle < maxAngleToStartDigging;
        if (!canDig || !correctZone || inScoop is not null)
        {
            return;
        }

        var origin = pointDigging?.Transform.Position ?? scoopTransform!.Position;
        var world = PhysicsWorld.Of(Scene);
        if (world.Raycast(origin, -Vector3.UnitY, DigRayLength, layerToDig, false, machineBody, out var hit)
            && hit.Object.Tag == ScoopTrigger.TerrainTag && underGround)
        {
            if (hit.Object.GetComponent<TerrainDeformer>() is { } deformer)
            {
                deformer.DeformTerrain(hit.Point, craterDiameter, true);
                deformer.TextureDeformation(hit.Point, craterDiameter * 1.5f);
            }
            Load(ground);
        }

        if (inScoop is null && inGarbage && world.Raycast(origin, -Vector3.UnitY, DigRayLength, layerToDig, false, machineBody, out _))
        {
            Load(garbage);
        }
    }

    private void Load(SceneObject? load)
    {
        if (load is null)
        {
            return;
        }
        inScoop = load;
        load.SetActive(true);
    }

    private void Empty(float angle)
    {
        if (inScoop is null || angle >= maxAngleToEmptyScoop)
        {
            return;
        }
        if (ReferenceEquals(inScoop, ground))
        {
            Pour(groundEffect, GroundLoad);
        }
        else if (ReferenceEquals(inScoop, garbage))
        {
            Pour(garbageEffect, GarbageLoad);
        }
        Messenger<int>.Broadcast(GameEvents.SCOOP_EMPTIED, 1, MessengerMode.DONT_REQUIRE_LISTENER);
        inScoop.SetActive(false);
        inScoop = null;
    }

    private void Pour(ScoopPourEffect? effect, string load)
    {
        if (effect != null)
        {
            if (effect.IsPlaying)
            {
                effect.Stop();
            }
            effect.Play();
        }
        if (scoopOverTruck)
        {
            Messenger<string>.Broadcast(GameEvents.EARTH_IN_TRUCK, load, MessengerMode.DONT_REQUIRE_LISTENER);
        }
    }
}
