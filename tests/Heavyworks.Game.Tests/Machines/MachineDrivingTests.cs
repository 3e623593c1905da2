using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

/// <summary>Each wheeled machine on flat ground as the player's machine of a game scene, driven with the keys.</summary>
public sealed class MachineDrivingTests : IDisposable
{
    private readonly GameFixture game = new();

    public MachineDrivingTests() => GameInput.Reset();

    public void Dispose()
    {
        game.Dispose();
        GameInput.Reset();
        Heavyworks.Engine.Audio.Audio.Reset();
    }

    private SceneObject Start(string name)
    {
        SceneObject? machine = null;
        game.Host.FrameTime = 0.02f;
        game.Host.Start(s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 2, 2000);
            machine = name switch
            {
                "Crane" => CraneModel.Build(s, Vector3.Zero, 0f),
                "Truck" => TruckModel.Build(s, Vector3.Zero, 0f),
                _ => MixerModel.Build(s, Vector3.Zero, 0f),
            };
            ManagerObject.Build(s, obj => obj.GetComponent<PlayerManager>()!.Activate(machine));
        });
        game.Host.StepSeconds(1f);
        return machine!;
    }

    [Theory]
    [InlineData("Truck")]
    [InlineData("ConcreteMixer")]
    [InlineData("Crane")]
    public void The_throttle_key_drives_the_machine_forward_on_rolling_wheels_and_the_steering_keys_turn_its_front_wheels(string name)
    {
        var machine = Start(name);
        Assert.InRange(machine.Transform.Position.Y, -0.2f, 0.1f);   // standing on its wheels
        var tyre = machine.FindChild("Wheels/RearLeft/Tyre")!.Transform;
        var rolled = tyre.LocalRotation;

        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(5f);
        var at = machine.Transform.Position;
        Assert.True(at.Z > 8f, $"{name} only reached {at}");
        Assert.True(MathF.Abs(at.X) < 1f, $"{name} drifted to {at}");
        Assert.True(Vector3.Dot(machine.Transform.Up, Vector3.UnitY) > 0.98f, $"{name} tips");
        Assert.NotEqual(rolled, tyre.LocalRotation);

        game.Host.Input.Hold(Key.D);
        game.Host.StepSeconds(0.6f);
        float steer = Angles.Signed(machine.FindChild("Wheels/FrontRight")!.Transform.LocalEulerAngles.Y);
        Assert.True(steer > 3f, $"front wheel steer {steer}");
        Assert.Equal(0f, Angles.Signed(machine.FindChild("Wheels/RearRight")!.Transform.LocalEulerAngles.Y), 0.01f);
        game.Host.StepSeconds(2f);
        Assert.True(machine.Transform.EulerAngles.Y is > 5f and < 180f, $"heading {machine.Transform.EulerAngles.Y}");
    }
}
