/*
 * Plays level 6 in a game scene rig and checks the minimap against the route guide's goal. The
 * machine first stands near enough for the goal's dot to be on the map, is then moved away and
 * turned so that the rim arrow takes over, and finally switches to operating, which hides the map.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Tests.Levels;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.UI;

public sealed class MinimapTests
{
    [Fact]
    public void The_map_turns_with_the_crane_points_its_rim_arrow_at_the_far_goal_and_hides_while_operating()
    {
        using var rig = new GameSceneRig(6, firstRun: 4, traffic: false);
        rig.ReadSlides();
        rig.Step();
        var map = rig.Host.FindComponent<Minimap>()!;
        var guide = rig.Host.FindComponent<RouteGuide>()!;
        Assert.True(map.panel!.ActiveSelf);
        Assert.NotNull(guide.Goal);
        Assert.True(guide.Route.Count > 2, "the way should turn at least once");
        Assert.Equal(-rig.Machine.Transform.EulerAngles.Y, Signed(map.map!.Rotation), 1);

        // 60-odd metres ahead and to the left, the goal's dot is on the map where the goal is.
        var offset = guide.Goal!.Value - rig.Position;
        Assert.True(map.goalMarker!.Owner.ActiveSelf);
        Assert.False(map.rimMarker!.Owner.ActiveSelf);
        // Map units per metre, so ToMap gives the same position the marker should have.
        float scale = map.map.GetComponent<UiRect>()!.ReferenceRect.Width / map.metresAcross;
        var onMap = map.ToMap(offset, scale);
        Assert.Equal(onMap, map.goalMarker.GetComponent<UiRect>()!.Position);
        Assert.True(onMap.X < 0f && onMap.Y < 0f, $"the building site should be ahead and to the left, got {onMap}");

        // Far away and turned round, the goal is off the map behind: the rim arrow points there.
        rig.Machine.Transform.Position = rig.Position - new Vector3(0f, 0f, 200f);
        rig.Machine.Transform.Rotation = Angles.Euler(0f, rig.Machine.Transform.EulerAngles.Y + 180f, 0f);
        rig.Step();
        // Only the direction matters now, so a scale of 1 will do.
        onMap = map.ToMap(guide.Goal.Value - rig.Position, 1f);
        Assert.False(map.goalMarker.Owner.ActiveSelf);
        Assert.True(map.rimMarker.Owner.ActiveSelf);
        // Map Y grows downwards, hence the minus: a goal straight ahead gives 0 degrees, one to
        // the right 90.
        Assert.Equal(MathF.Atan2(onMap.X, -onMap.Y) * Angles.Rad2Deg, map.rimMarker.GetComponent<UiImage>()!.Rotation, 1);
        Assert.True(onMap.Y > 0f, $"the goal should now be behind, got {onMap}");

        rig.Hud.SwitchRegime();
        rig.Step();
        Assert.False(map.panel.ActiveSelf);
        Assert.True(rig.Missions.taskController!.arrow!.Owner.ActiveSelf);
    }

    /// <summary>
    /// Brings an angle into -180 to 180, so 350 becomes -10 and -190 becomes 170.
    /// </summary>
    private static float Signed(float a)
    {
        a %= 360f;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }
}
