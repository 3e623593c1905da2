/*
 * Checks that a trigger box over a truck bed sets the scoop controller's scoopOverTruck flag while
 * a collider with the configured tag is inside, and clears it on leaving. The bucket is moved in
 * and out by setting its position, with a few frames after each move so that physics can report
 * the change.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Missions;

public sealed class EarthDeliveredTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The flag needs the bucket's tag to equal the configured one; the last two rows break that
    /// match from either side.
    /// </summary>
    [Theory]
    [InlineData("Scoop", "Scoop", true)]
    [InlineData("none", "Scoop", false)]
    [InlineData("Scoop", "Player", false)]
    public void The_bed_trigger_marks_the_bucket_over_the_truck_while_the_tagged_collider_is_inside(string tagOfCollider, string bucketTag, bool reacts)
    {
        ScoopController scoop = null!;
        SceneObject bucket = null!;
        game.Host.Start(s =>
        {
            var bed = s.CreateObject("BedTrigger");
            bed.Transform.Position = new Vector3(0f, 3f, 0f);
            var box = bed.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2f, 2f, 4f);
            var delivered = bed.AddComponent<EarthDelivered>();
            delivered.tagOfCollider = tagOfCollider;

            bucket = s.CreateObject("Bucket");
            bucket.Tag = bucketTag;
            bucket.Transform.Position = new Vector3(6f, 3f, 0f);
            bucket.AddComponent<BoxCollider>().IsTrigger = true;
            bucket.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
            scoop = bucket.AddComponent<ScoopController>();
            delivered.scoopController = scoop;
        });
        game.Host.Step(3);
        Assert.False(scoop.scoopOverTruck);
        // The box spans x from -1 to 1 and y from 2 to 4, so this point is inside, while x = 6 is
        // well clear.
        bucket.Transform.Position = new Vector3(0.5f, 3.5f, 0f);
        game.Host.Step(3);
        Assert.Equal(reacts, scoop.scoopOverTruck);
        bucket.Transform.Position = new Vector3(6f, 3f, 0f);
        game.Host.Step(3);
        Assert.False(scoop.scoopOverTruck);
    }
}
