/*
 * Checks how PoliceManager chooses, places and recalls bots around the machine. Start builds the
 * ground, a roof that is switched off, the machine and a parent with inactive bots, then calls
 * Init; the tests use police.bots only after that. Some tests call one step directly, such as
 * GetVacantBot or ReturnInPull, while another enables the police and lets time pass.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Traffic;

public sealed class PoliceTests : IDisposable
{
    /// <summary>
    /// Must stay the same as the text PoliceManager logs, since the tests look it up in the log
    /// lines.
    /// </summary>
    private const string NoVacant = "There is no vacant bot to spawn";
    private const string NoPoint = "Police Manager couldn't find spawn point for bot";
    private readonly TrafficFixture traffic = new();
    private PoliceManager police = null!;
    private SceneObject machine = null!;
    private SceneObject roof = null!;

    public void Dispose() => traffic.Dispose();

    /// <summary>
    /// Each value in maxNumberOfBots is the limit for one level, found by its index: Start(4, 2)
    /// makes four bots and allows two of them at level 0.
    /// </summary>
    private void Start(int bots, params int[] maxNumberOfBots)
    {
        traffic.Host.Start(scene =>
        {
            var road = scene.CreateObject("Road");
            road.Layer = TrafficTestCity.RoadLayer;
            // The box is 1 high, so its top lies at height 0, the height the tests expect of a
            // spawn point.
            road.Transform.Position = new Vector3(0, -0.5f, 0);
            road.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
            roof = scene.CreateObject("Roof");
            roof.Layer = TrafficTestCity.RoofLayer;
            roof.Transform.Position = new Vector3(0, 20, 0);
            roof.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
            // Off by default, so that rays reach the road; a test that wants them blocked switches
            // it on.
            roof.SetActive(false);

            machine = TrafficScene.AddMachine(scene, Vector3.Zero);
            TrafficScene.AddManagers(scene, machine, null);

            var pull = scene.CreateObject("Police bots");
            for (int i = 0; i < bots; i++)
            {
                scene.CreateObject($"Police {i}", pull.Transform).SetActive(false);
            }
            pull.SetActive(false);
            police = scene.CreateObject("Police").AddComponent<PoliceManager>();
            police.botPull = pull;
            police.maxNumberOfBots = maxNumberOfBots;
            // The mask lets rays hit both road and roof, but only the road's layer is allowed, so
            // a roof hit has to be refused rather than passed through.
            police.layerMask = (1 << TrafficTestCity.RoadLayer) | (1 << TrafficTestCity.RoofLayer);
            police.allowedLayerObject = road;
        });
        police.Init();
    }

    [Theory]
    [InlineData(3, new[] { 0, 1, 2 }, -1)] // bot 3 is free but not allowed for this level
    [InlineData(5, new[] { 0, 1 }, 2)]
    [InlineData(0, new int[0], 0)]         // bot 0 is examined even when the level allows none
    [InlineData(0, new[] { 0 }, -1)]
    [InlineData(1, new[] { 0 }, -1)]
    [InlineData(9, new[] { 0, 1, 2, 3 }, -1)] // more allowed than there are bots
    public void Only_the_first_bots_allowed_for_the_level_are_used(int allowed, int[] outBots, int expected)
    {
        // The 7 for level 0 is a decoy. With 3 allowed at level 1 and bots 0 to 2 out, using the
        // wrong entry would hand out bot 3 instead of null.
        Start(4, 7, allowed);
        foreach (var i in outBots)
        {
            police.bots[i].SetActive(true);
        }

        var bot = police.GetVacantBot(1);

        Assert.Equal(expected < 0 ? null : police.bots[expected], bot);
        // The message is expected exactly when no bot is returned, so a successful search must not
        // log it.
        Assert.Equal(expected < 0, traffic.LogLines.Contains(NoVacant));
    }

    [Fact]
    public void Once_enabled_the_police_place_one_bot_per_period_on_the_allowed_ground()
    {
        Start(4, 2);
        Assert.True(police.botPull!.ActiveSelf);
        Assert.Same(machine, police.centerOfSpawn);
        police.EnablePolice(0);

        // The extra 0.1 s puts each check just after a 5 s period ends, at 5.1, 10.1 and 15.1 s.
        // The third period finds both allowed bots out, so it adds none and logs.
        traffic.Host.StepSeconds(5.1f);
        Assert.Equal([police.bots[0]], police.activeBots);
        traffic.Host.StepSeconds(5f);
        Assert.Equal([police.bots[0], police.bots[1]], police.activeBots);
        traffic.Host.StepSeconds(5f);
        Assert.Equal(2, police.activeBots.Count);
        Assert.True(traffic.LogLines.Contains(NoVacant));

        var centre = machine.Transform.Position;
        foreach (var bot in police.activeBots)
        {
            Assert.True(bot.ActiveSelf);
            var p = bot.Transform.Position;
            Assert.Equal(0f, p.Y, 3);
            // Measured on the ground plane only, with 0.1 m of tolerance around a ring from 50 to
            // 200 m.
            Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)), 49.9f, 200.1f);
        }
    }

    [Fact]
    public void A_spawn_point_must_be_on_the_allowed_layer()
    {
        Start(1, 1);
        roof.SetActive(true); // every ray now meets the roof first
        // The counter is static, so rays cast earlier would otherwise be included in the count.
        RayCounter.NearestCalls = 0;

        Assert.Null(police.FindSpawnPosition());
        // Every attempt casts one ray and is refused, so the count equals the full number of
        // attempts before the search gives up.
        Assert.Equal(police.attemptsToFindSpawnPosion, RayCounter.NearestCalls);
        Assert.True(traffic.LogLines.Contains(NoPoint));

        roof.SetActive(false);
        Assert.Equal(0f, police.FindSpawnPosition()!.Value.Y, 3);
    }

    [Fact]
    public void The_despawn_pass_switches_off_every_bot_beyond_the_radius_in_three_dimensions()
    {
        Start(4, 4);
        var centre = machine.Transform.Position;
        // With a radius of 200, the third bot is 199 m away on the ground but √(199² + 30²) ≈
        // 201.2 m in space, and the fourth is straight below the centre. A check that ignored
        // height would keep both.
        var offsets = new[] { new Vector3(200, 0, 0), new Vector3(0, 0, 200.05f), new Vector3(199, 30, 0), new Vector3(0, -300, 0) };
        for (int i = 0; i < 4; i++)
        {
            // The test lists the bot itself because ReturnInPull is expected to work on
            // activeBots, dropping the far ones from it as well as switching them off.
            police.activeBots.Add(police.bots[i]);
            police.SpawnBot(police.bots[i], centre + offsets[i]);
        }

        police.ReturnInPull();

        Assert.Equal([police.bots[0]], police.activeBots); // at exactly the radius it stays
        Assert.Equal([true, false, false, false], police.bots.Select(b => b.ActiveSelf));
    }

    [Fact]
    public void Turning_off_no_bot_is_logged()
    {
        Start(1, 1);
        // A null bot must be reported in the log and not end in an exception.
        police.TurnOffBot(null);
        Assert.True(traffic.LogLines.Contains("Can't turn off bot. It is null"));
    }
}
