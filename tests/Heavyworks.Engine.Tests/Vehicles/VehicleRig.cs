/*
 * Builds a small physics scene for vehicle tests and moves it forward in fixed ticks. Create tilts
 * the ground and the body by one shared rotation, so a test can read height and uphill distance
 * along the slope rather than along the world axes. Each tick steps the vehicle model first and
 * then the world; the model probes the ground through CastRay, which queries that same world. Run
 * and RunUntil repeat the tick, with an optional callback ahead of each one. Dispose the rig when
 * the test ends.
 */
using System.Numerics;
using Heavyworks.Engine.Vehicles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heavyworks.Engine.Tests.Vehicles;

/// <summary>A bare Jitter2 world with a static ground box (flat or sloped along +Z) and one vehicle on it.</summary>
internal sealed class VehicleRig : IDisposable
{
    public const float Dt = 0.02f;

    private VehicleRig(VehicleSettings settings, Vector3 chassisSize, float slopePercent, float rideHeight, bool allowSleep, int substeps)
    {
        World = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = allowSleep, SubstepCount = substeps };
        // Percent is rise over run, so 100 gives 45 degrees and 10 gives about 5.7.
        float slope = MathF.Atan(slopePercent / 100f);
        // Tilting about −X raises the surface towards +Z (the vehicle faces uphill).
        SurfaceRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);

        Ground = World.CreateRigidBody();
        Ground.AddShape(new BoxShape(3000f, 2f, 3000f));
        // The box is 2 thick and its centre sits 1 below the origin along the tilted normal, so
        // the top surface passes through the world origin at any slope. HeightAboveSurface and
        // Uphill rely on that, being plain dot products with the position.
        Ground.Position = Vector3.Transform(new Vector3(0f, -1f, 0f), SurfaceRotation);
        Ground.Orientation = SurfaceRotation;
        Ground.MotionType = MotionType.Static;

        Body = World.CreateRigidBody();
        Body.AddShape(new BoxShape(chassisSize.X, chassisSize.Y, chassisSize.Z));
        // The offset is rotated too, so HeightAboveSurface starts at rideHeight on a slope as on
        // the flat.
        Body.Position = Vector3.Transform(new Vector3(0f, rideHeight, 0f), SurfaceRotation);
        Body.Orientation = SurfaceRotation;
        Model = new VehicleModel(Body, settings, CastRay);
    }

    public World World { get; }
    public RigidBody Ground { get; }
    public RigidBody Body { get; }
    public VehicleModel Model { get; }
    public Quaternion SurfaceRotation { get; }
    public float Time { get; private set; }

    /// <summary>Ground rays from an origin this says yes to find nothing: a wheel there hangs over a drop.</summary>
    public Func<Vector3, bool>? NoGroundAt { get; set; }

    public Vector3 Position => Body.Position;
    public Vector3 Velocity => Body.Velocity;
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, (Quaternion)Body.Orientation);

    public static VehicleRig Create(VehicleSettings settings, Vector3 chassisSize, float rideHeight, float slopePercent = 0f, bool allowSleep = true, int substeps = 1) =>
        new(settings, chassisSize, slopePercent, rideHeight, allowSleep, substeps);

    /// <summary>Height of the body's centre above the ground surface, measured along the surface normal.</summary>
    public float HeightAboveSurface => Vector3.Dot(Position, Vector3.Transform(Vector3.UnitY, SurfaceRotation));

    /// <summary>Distance travelled along the surface's uphill direction.</summary>
    public float Uphill => Vector3.Dot(Position, Vector3.Transform(Vector3.UnitZ, SurfaceRotation));

    /// <summary>
    /// The model acts on the body as the previous world step left it. Swapping the two calls would
    /// shift every result by a tick.
    /// </summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            Model.Step(Dt);
            World.Step(Dt, false);
            Time += Dt;
        }
    }

    public void Run(float seconds, Action? eachStep = null)
    {
        // Time is rounded to whole ticks: 1 second is 50 steps, and 0.005 seconds is none.
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            eachStep?.Invoke();
            Step();
        }
    }

    /// <summary>Steps until the condition holds; false if it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, Action? eachStep = null)
    {
        int steps = (int)MathF.Round(maxSeconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            // Checked before stepping, so a condition that already holds returns true without
            // moving the world. The check after the loop covers the state left by the last step.
            if (condition())
            {
                return true;
            }

            eachStep?.Invoke();
            Step();
        }

        return condition();
    }

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out RigidBody? hitBody)
    {
        // Tested on the ray's origin only, before the world is queried, so a yes hides whatever
        // lies below, not just the ground box.
        if (NoGroundAt?.Invoke(origin) == true)
        {
            point = default;
            normal = default;
            hitBody = null;
            return false;
        }

        // The filter skips shapes of the vehicle's own body, since a ray starting in or above the
        // chassis would otherwise hit it.
        bool hit = World.DynamicTree.RayCast(origin, direction, maxDistance,
            proxy => proxy is not RigidBodyShape shape || shape.RigidBody != Body,
            null, out IDynamicTreeProxy? proxy, out JVector n, out float lambda);
        if (!hit)
        {
            point = default;
            normal = default;
            hitBody = null;
            return false;
        }

        // lambda counts in lengths of direction, so this holds for a direction that is not of unit
        // length as well.
        point = origin + direction * lambda;
        normal = n;
        hitBody = (proxy as RigidBodyShape)?.RigidBody;
        return true;
    }

    public void Dispose()
    {
        // The model goes first because it works on a body that belongs to the world.
        Model.Dispose();
        World.Dispose();
    }
}
