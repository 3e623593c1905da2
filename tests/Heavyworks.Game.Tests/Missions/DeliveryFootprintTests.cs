using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Missions;

/// <summary>Which loads hang or lie "over" a delivery zone: most of their footprint inside it, and not under it.</summary>
public sealed class DeliveryFootprintTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0f, true)]      // a pile lying across the middle of the zone
    [InlineData(1.2f, 0f, 0f, true)]    // shifted: 59 % of its footprint inside
    [InlineData(2.2f, 0f, 0f, false)]   // shifted further: 29 % inside
    [InlineData(0f, 6f, 0f, true)]      // high over the zone: let go, it comes down inside
    [InlineData(0f, -4f, 0f, false)]    // under the zone
    [InlineData(0f, 0f, 90f, true)]     // turned: the zone's own frame is used
    public void Most_of_the_footprint_inside_counts_as_over_the_zone(float shift, float height, float turn, bool over)
    {
        ItemDelivered zone = null!;
        SceneObject pile = null!;
        game.Host.Start(scene =>
        {
            var z = scene.CreateObject("Zone");
            z.Transform.Rotation = Angles.Euler(0f, turn, 0f);
            var box = z.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 3f, 3f);
            box.IsTrigger = true;
            zone = z.AddComponent<ItemDelivered>();
            zone.itemTag = "Cargo";

            // A 3.4 m pile lying along x, 0.6 m thick, in a 3 m zone.
            pile = scene.CreateObject("Pile");
            pile.Tag = "Cargo";
            pile.Transform.Position = Vector3.Transform(new Vector3(shift, height, 0f), Angles.Euler(0f, turn, 0f));
            pile.Transform.Rotation = Angles.Euler(0f, turn, 0f);
            pile.AddComponent<BoxCollider>().Size = new Vector3(3.4f, 0.6f, 0.6f);
        });
        Assert.Equal(over, zone.IsOver(pile));
    }
}
