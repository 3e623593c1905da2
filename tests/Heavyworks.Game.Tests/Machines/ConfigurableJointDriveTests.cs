/*
 * Runs the setters of ConfigurableJointExtensions against simulated physics. Build creates the
 * part at a start rotation and returns its joint; a test then sets a target and either steps the
 * simulation to see where the body ends up or reads TargetRotation back. The start rotation given
 * to a setter has to be the one given to Build, because the target is worked out relative to it.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

/// <summary>The setters on a real joint: a 1 m box held to the world by a configurable joint, without gravity.</summary>
public sealed class ConfigurableJointDriveTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);
    private readonly MemoryLogSink log = new();

    public ConfigurableJointDriveTests()
    {
        host.Time.FixedDeltaTime = 0.02f;
        Log.AddScopedSink(log);
    }

    public void Dispose()
    {
        Log.RemoveScopedSink(log);
        host.Dispose();
    }

    private ConfigurableJoint Build(Quaternion start)
    {
        ConfigurableJoint joint = null!;
        host.Start(scene =>
        {
            var world = PhysicsWorld.Of(scene);
            world.Gravity = Vector3.Zero;
            world.MultiThreaded = false;
            var part = scene.CreateObject("Arm part");
            part.Transform.Rotation = start;
            part.AddComponent<BoxCollider>();
            part.AddComponent<PhysicsBody>().Mass = 10f;
            joint = part.AddComponent<ConfigurableJoint>();
        });
        return joint;
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them: 30°
    /// apart gives cos 15° ≈ 0.966, which comes back as 30. Abs treats q and −q as one rotation,
    /// and the clamp keeps a product rounded to just above 1 from turning into NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * Angles.Rad2Deg;

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 30f, 0f)]
    [InlineData(0f, 40f, 0f, 20f, 40f, 0f)]
    [InlineData(10f, -30f, 5f, -25f, 15f, 30f)]
    public void The_body_turns_to_the_local_target_and_stays_there(float sx, float sy, float sz, float tx, float ty, float tz)
    {
        var start = Angles.Euler(sx, sy, sz);
        var target = Angles.Euler(tx, ty, tz);
        var joint = Build(start);

        joint.SetTargetRotationLocal(target, start);   // the joint's own setter
        // Kept now because the extension call below overwrites TargetRotation.
        var own = joint.TargetRotation;
        ConfigurableJointExtensions.SetTargetRotationLocal(joint, target, start);
        Assert.True(AngleBetween(own, joint.TargetRotation) < 0.01f, "both setters should ask for the same turn");

        host.StepSeconds(2f);

        Assert.True(AngleBetween(target, joint.Transform.Rotation) < 1f, $"{Angles.ToEuler(joint.Transform.Rotation)}");
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_world_setter_on_a_local_joint_reports_it_and_still_sets_a_target()
    {
        var start = Angles.Euler(0, 90, 0);
        var joint = Build(start);
        // Multiplying on the left turns the part about the world's x axis. With start yawed by
        // 90°, the same change lies along z in the part's own frame, so an answer about x shows
        // that the world frame was used.
        var target = Angles.Euler(30, 0, 0) * start;

        ConfigurableJointExtensions.SetTargetRotation(joint, target, start);

        var line = Assert.Single(log.Lines);
        Assert.Equal(
            (LogLevel.Error, "SetTargetRotation must be used with joints that are configured in world space. For local space joints, use SetTargetRotationLocal."),
            line);
        // It proceeds with the world-frame change: 30° about world x.
        Assert.True(AngleBetween(Angles.Euler(30, 0, 0), joint.TargetRotation) < 0.01f);
    }
}
