/*
 * Exercises the orbit camera through simulated gamepad and wheel input around a machine placed
 * away from the origin. The constructor builds the scene, installs the game's input bindings,
 * connects a pad and runs one frame, so each test starts with the camera already in place at 12 m.
 * Tests then move the machine, switch binding sets or feed input, step the host, and read the
 * camera's yaw, distance or position.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Tests.Cameras;

public sealed class OrbitCameraTests : IDisposable
{
    private readonly GameFixture game = new();
    private OrbitCamera orbit = null!;
    private SceneObject machine = null!;
    private InputBindings bindings = null!;

    public OrbitCameraTests()
    {
        game.Host.Start(scene =>
        {
            machine = scene.CreateObject("Machine");
            machine.Transform.Position = new Vector3(20, 0, 5);
            orbit = scene.CreateObject("Main Camera").AddComponent<OrbitCamera>();
            orbit.targetTransform = machine.Transform;
            orbit.distance = 12f;
            bindings = GameInput.Install(scene);
        });
        game.Host.Input.GamepadConnected = true;
        game.Host.Step();
    }

    public void Dispose()
    {
        game.Dispose();
    }

    [Fact]
    public void It_circles_the_machine_and_follows_it_when_it_moves()
    {
        // The orbit's centre is targetHeight above the machine's origin, so distances are measured
        // from there. It is worked out again after the move because the old value no longer
        // applies.
        var look = machine.Transform.Position + new Vector3(0, orbit.targetHeight, 0);
        Assert.Equal(12f, Vector3.Distance(look, orbit.Transform.Position), 3);
        machine.Transform.Position += new Vector3(-7, 0, 3);
        game.Host.Step();
        look = machine.Transform.Position + new Vector3(0, orbit.targetHeight, 0);
        Assert.Equal(12f, Vector3.Distance(look, orbit.Transform.Position), 3);
        Assert.True(Vector3.Dot(orbit.Transform.Forward, Vector3.Normalize(look - orbit.Transform.Position)) > 0.9999f);
    }

    [Theory]
    [InlineData(new string[0], true, true)]
    [InlineData(new[] { GameBindings.DriveSet }, true, false)]
    [InlineData(new[] { GameBindings.DriveExcavatorSet }, true, false)]
    [InlineData(new[] { GameBindings.OperateCraneSet }, false, false)]
    [InlineData(new[] { GameBindings.OperateExcavatorSet }, false, false)]
    public void The_pad_turns_and_zooms_the_view_only_where_no_machine_control_uses_it(string[] sets, bool stickTurns, bool triggersZoom)
    {
        bindings.ActivateOnly(sets);
        // Both are read before any input, so each later check measures the change its own control
        // caused.
        float yaw = orbit.yaw, distance = orbit.distance;
        game.Host.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        game.Host.Step(10);
        // The stick is released before the trigger is pulled, which keeps the two halves of the
        // test apart.
        game.Host.Input.SetGamepadAxis(GamepadAxis.RightX, 0f);
        // DeltaAngle compares headings across the wrap, so a turn from 359 to 4 degrees counts as
        // 5 and not 355.
        Assert.Equal(stickTurns, MathF.Abs(Angles.DeltaAngle(yaw, orbit.yaw)) > 5f);

        game.Host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        game.Host.Step(10);
        game.Host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        Assert.Equal(triggersZoom, orbit.distance < distance - 0.5f);
    }

    [Fact]
    public void The_wheel_zooms_within_its_limits()
    {
        game.Host.Input.ScrollWheel(3f);
        game.Host.Step();
        Assert.True(orbit.distance < 12f);
        for (int i = 0; i < 30; i++)
        {
            game.Host.Input.ScrollWheel(3f);
            game.Host.Step();
        }
        // Thirty further scrolls push well against the near limit; exact equality requires the
        // distance to be clamped to minDistance, not merely to approach it.
        Assert.Equal(orbit.minDistance, orbit.distance);
    }
}
