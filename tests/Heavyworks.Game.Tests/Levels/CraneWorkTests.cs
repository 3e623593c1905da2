using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>The crane's operating view, its hints and its letting go, on level 4 as a player works it.</summary>
public sealed class CraneWorkTests
{
    /// <summary>Whether a point lies inside the camera's picture, with a margin off each edge.</summary>
    private static bool InPicture(Camera camera, Vector3 point, float margin = 0.05f)
    {
        var local = Vector3.Transform(point - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        if (local.Z <= camera.Near)
        {
            return false;
        }
        float tanV = MathF.Tan(camera.FieldOfView * 0.5f * Angles.Deg2Rad);
        float tanH = tanV * camera.Aspect;
        return MathF.Abs(local.X / local.Z) <= tanH * (1f - margin) && MathF.Abs(local.Y / local.Z) <= tanV * (1f - margin);
    }

    private static (GameSceneRig Rig, CraneOperator Crane, Camera Camera) Operating()
    {
        var rig = new GameSceneRig(4);
        rig.ReadSlides();
        rig.Tap(Key.Tab);
        rig.StepSeconds(1f);
        return (rig, new CraneOperator(rig), Camera.MainOf(rig.Host.Runtime)!);
    }

    [Fact]
    public void Operating_the_crane_frames_the_hook_with_the_next_pile_and_then_the_load_with_its_zone()
    {
        var (rig, crane, camera) = Operating();
        using var _ = rig;
        var work = camera.GetComponent<CraneWorkCamera>();
        Assert.NotNull(work);
        Assert.True(work.IsActiveAndEnabled);
        var piles = rig.Missions.piles!;
        var platform = rig.Missions.piles!.Transform.Position;
        rig.StepSeconds(2f);
        Assert.True(InPicture(camera, crane.Hook.hook!.Transform.Position), "the hook is out of the picture");
        Assert.NotNull(work.Target);
        Assert.True(InPicture(camera, work.Target!.Value), "the next pile is out of the picture");
        Assert.Contains(Enumerable.Range(1, 3), i => Vector3.Distance(piles.Transform.GetChild(i).Position, work.Target!.Value) < 0.01f);
        Assert.True(InPicture(camera, platform, 0f), "the cargo platform is out of the picture");

        // The hook high over the middle pile, the view frames it; moved on to a little past half way to the next
        // pile, the view stays on the middle one rather than swinging to and fro.
        crane.Hold(Key.Up, 2f);
        crane.Hold(Key.W, 3f);
        var middle = piles.Transform.GetChild(2).Position;
        var next = piles.Transform.GetChild(3).Position;
        crane.Over(middle);
        Assert.True(crane.Hook.IsFree);
        Assert.True(Vector3.Distance(middle, work.Target!.Value) < 0.01f, $"the view frames {work.Target} over the pile at {middle}");
        crane.Over(Vector3.Lerp(middle, next, 0.6f));
        Assert.True(crane.Hook.IsFree);
        Assert.True(Vector3.Distance(middle, work.Target!.Value) < 0.01f, $"the view swung to {work.Target} between the piles");

        crane.PickUp(piles.Transform.GetChild(1).Position);
        Assert.False(crane.Hook.IsFree);
        rig.StepSeconds(2.5f);
        var zones = rig.Missions.missionObjects[3]!.GetComponentsInChildren<ItemDelivered>();
        Assert.Contains(zones, z => Vector3.Distance(z.Transform.Position, work.Target!.Value) < 0.01f);
        Assert.True(InPicture(camera, crane.Hook.objectAttached!.Transform.Position), "the load is out of the picture");
        Assert.True(InPicture(camera, work.Target!.Value), "the delivery zone is out of the picture");

        // The guidance arrow is not drawn over the work.
        var arrow = rig.Host.Scene.FindComponent<Heavyworks.Game.Missions.ArrowOverPlayer>(includeInactive: true)!;
        Assert.False(arrow.look!.Enabled);

        // Back to driving, the chase view takes over again, and the arrow shows.
        rig.Tap(Key.Tab);
        Assert.False(work.IsActiveAndEnabled);
        Assert.True(arrow.look.Enabled);
    }

    [Fact]
    public void The_work_view_holds_still_while_the_load_is_placed_and_eases_to_a_new_frame_when_the_hook_nears_its_edge()
    {
        var (rig, crane, camera) = Operating();
        using var _r = rig;
        var work = camera.GetComponent<CraneWorkCamera>()!;
        crane.Hold(Key.Up, 2f);
        crane.Hold(Key.W, 3f);
        crane.PickUp(rig.Missions.piles!.Transform.GetChild(1).Position);
        crane.HaulIn(3f);
        rig.Hold(Key.W, 3f);                // the boom high, so the pile hangs clear above the zone
        var zone = rig.Missions.missionObjects[3]!.GetComponentsInChildren<ItemDelivered>()[0];
        crane.Over(zone.Transform.Position);
        rig.StepUntil(() => !work.Reframing, 10f);
        Assert.False(work.Reframing, "the view never settled over the zone");
        var still = camera.Transform.Position;
        var look = camera.Transform.Rotation;

        // Fine placing over the zone: nudges of the tower, the telescope, the boom and the rope (up: lowering it into
        // the zone would count the load).
        foreach (var key in new[] { Key.D, Key.A, Key.A, Key.D, Key.R, Key.F, Key.W, Key.S, Key.Up })
        {
            rig.Hold(key, 0.4f);
            rig.StepSeconds(0.4f);
            Assert.True(Vector3.Distance(still, camera.Transform.Position) < 1e-3f, $"the view moved from {still} to {camera.Transform.Position} after a nudge of {key}");
            Assert.True(Quaternion.Dot(look, camera.Transform.Rotation) > 0.99999f, $"the view turned after a nudge of {key}");
        }
        Assert.Equal(0, rig.Missions.currentProgress);
        Assert.False(crane.Hook.IsFree);

        // Swung far off (a third of a turn), the hook leaves the held frame: the view follows it there, smoothly, and
        // settles again.
        float largestStep = 0f;
        var last = camera.Transform.Position;
        rig.Host.Input.Hold(Key.A);
        for (int i = 0; i < 540; i++)
        {
            rig.Step();
            largestStep = MathF.Max(largestStep, Vector3.Distance(last, camera.Transform.Position));
            last = camera.Transform.Position;
        }
        rig.Host.Input.Release(Key.A);
        rig.StepUntil(() => !work.Reframing, 10f);
        Assert.True(Vector3.Distance(still, camera.Transform.Position) > 1f, $"the view stayed where it was");
        Assert.True(InPicture(camera, crane.Hook.hook!.Transform.Position, 0.1f), "the hook is out of the picture");
        Assert.True(largestStep < 0.5f, $"the view jumped {largestStep} m in one frame");
    }

    [Fact]
    public void Beside_the_frame_of_level_14_the_work_view_looks_from_the_side_where_nothing_hides_the_crane()
    {
        using var rig = new GameSceneRig(14);
        rig.ReadSlides();
        rig.Tap(Key.Tab);
        rig.StepSeconds(3f);
        var camera = Camera.MainOf(rig.Host.Runtime)!;
        Assert.True(camera.GetComponent<CraneWorkCamera>()!.IsActiveAndEnabled);
        var crane = rig.Machine.GetComponent<CraneController>()!;
        var hits = new List<Engine.Physics.RaycastHit>();
        foreach (var part in new[] { crane.hook!.Position, crane.tower!.Transform.Position })
        {
            var way = camera.Transform.Position - part;
            bool hidden = CameraClearance.Nearest(Engine.Physics.PhysicsWorld.Of(rig.Host.Scene), part, Vector3.Normalize(way), way.Length(),
                rig.Machine.Transform, hits, out var wall);
            Assert.False(hidden, $"{(hidden ? wall.Object.Name : "")} stands between the view at {camera.Transform.Position} and the crane at {part}");
        }
    }

    [Fact]
    public void A_load_over_a_free_zone_is_let_go_with_G_and_counts_and_the_hints_say_so()
    {
        var (rig, crane, _) = Operating();
        using var _r = rig;
        var hints = rig.Hud.GetComponentInChildren<CraneHints>(includeInactive: true)!;
        // Until the first load is taken, the line says how to take one.
        Assert.Equal(UiTexts.Get("HintPickUp"), hints.Shown);
        crane.Hold(Key.W, 1.5f);
        // Swung round over the platform, the ring lies on a pile's top, not hidden inside it, and turns to "go".
        var mark = rig.Machine.Scene.FindComponent<HookGroundMark>()!;
        Assert.False(mark.ShowsGo);
        crane.Hold(Key.Up, 2f);
        crane.Hold(Key.W, 3f);               // the hook high, so it passes over the piles
        var pile = rig.Missions.piles!.Transform.GetChild(2);
        crane.Over(pile.Position);
        Assert.True(crane.Hook.IsFree, $"the hook took a pile on the way: {crane.Report}");
        Assert.True(mark.ShowsGo, $"the ring at {mark.Transform.Position} never came onto a pile");
        Assert.True(mark.Transform.Position.Y > pile.Position.Y + 0.2f, $"the ring at {mark.Transform.Position} is inside the pile at {pile.Position}");
        crane.PickUp(pile.Position);
        Assert.False(crane.Hook.IsFree);
        rig.Step(2);
        // The pick-up line is up for a few seconds after the hook took the load.
        Assert.Equal(hints.loadOnHook, hints.text!.Text);

        rig.Hold(Key.Up, 3f);
        rig.Hold(Key.W, 3f);                // the boom high, so the pile hangs clear above the zone
        // G anywhere but over a zone keeps the load on the hook.
        rig.Tap(Key.G);
        Assert.False(crane.Hook.IsFree);

        var zone = rig.Missions.missionObjects[3]!.GetComponentsInChildren<ItemDelivered>()[0];
        crane.Over(zone.Transform.Position);
        Assert.Equal(0, rig.Missions.currentProgress);
        Assert.Same(zone, crane.Hook.ZoneUnderLoad());
        rig.Step(2);
        Assert.Equal("Release with G", hints.Shown);
        Assert.True(mark.ShowsGo, "the ring does not show that letting go here counts");
        rig.Tap(Key.G);
        Assert.Equal(1, rig.Missions.currentProgress);
        Assert.True(crane.Hook.IsFree);
        Assert.False(zone.IsTakingLoads);
        Assert.Equal("", hints.Shown);
    }

    /// <summary>Where a ray first enters one of the boxes the boom's sections are drawn in; none when it misses them all.</summary>
    private static float? IntoBoom(CraneController crane, Vector3 from, Vector3 to)
    {
        float? nearest = null;
        foreach (var part in crane.holeCrane!.Owner.GetComponentsInChildren<MeshRenderer>())
        {
            var t = part.Transform;
            var o = t.InverseTransformPoint(from);
            var d = t.InverseTransformPoint(to) - o;
            float enter = 0f, leave = 1f;
            for (int axis = 0; axis < 3 && enter <= leave; axis++)
            {
                float oa = o[axis], da = d[axis], lo = part.Mesh!.BoundsMin[axis], hi = part.Mesh.BoundsMax[axis];
                if (MathF.Abs(da) < 1e-7f)
                {
                    leave = oa < lo || oa > hi ? -1f : leave;
                    continue;
                }
                float a = (lo - oa) / da, b = (hi - oa) / da;
                enter = MathF.Max(enter, MathF.Min(a, b));
                leave = MathF.Min(leave, MathF.Max(a, b));
            }
            if (enter <= leave && (nearest is null || enter < nearest))
            {
                nearest = enter * Vector3.Distance(from, to);
            }
        }
        return nearest;
    }

    /// <summary>
    /// The hook carried to the top of the frame on level 14 and swung along it from one place to the other at two
    /// heights, the view turned round the work by the player a quarter turn at a time and zoomed in: at every angle the
    /// view stands out of the boom and back from the load, and neither the boom nor the frame hides the load.
    /// </summary>
    [Fact]
    public void Round_the_top_of_the_frame_the_work_view_stays_out_of_the_boom_and_sees_the_load()
    {
        using var rig = new LevelPlayRig(14, traffic: false);
        rig.Rig.ReadSlides();
        var crane = rig.Machine.GetComponent<CraneController>()!;
        var hook = rig.Machine.GetComponent<HookController>()!;
        var p = rig.Player;
        rig.SwitchRegime();
        var camera = Camera.MainOf(rig.Host.Runtime)!;
        Assert.True(p.CraneHookOver(crane, rig.Missions.roof!.Transform.GetChild(1).Position, 1.5f), rig.Story);
        Assert.True(p.CraneLowerUntil(crane, () => !hook.IsFree), rig.Story);
        Assert.True(p.CraneRopeTo(crane, 1.5f), rig.Story);
        var problems = new List<string>();
        var work = camera.GetComponent<CraneWorkCamera>()!;
        var hits = new List<Engine.Physics.RaycastHit>();
        var one = rig.At("Place 1");
        var two = rig.At("Place 2");
        foreach (var (along, above) in new[] { (0f, 3f), (0.25f, 1.5f), (0.5f, 3f), (0.75f, 1.5f), (1f, 3f), (1f, 1f) })
        {
            var over = Vector3.Lerp(one, two, along);
            Assert.True(p.CraneHookOver(crane, over, above), rig.Story);
            // From where the view stands, then turned round the work by the player a quarter and a half turn, and
            // zoomed in.
            float turned = 0f;
            foreach (var (turn, wheel) in new[] { (0f, 0f), (300f, 0f), (300f, 0f), (300f, 0f), (300f, 6f), (0f, -6f) })
            {
                Drag(turn);
                turned += turn * work.dragSpeed;
                rig.Host.Input.ScrollWheel(wheel);
                rig.Rig.StepUntil(() => !work.Reframing, 10f);
                Check($"over {over}, the view turned {turned:0}°, zoom {work.zoom:0.00}");
            }
        }
        // The two ends of the load along its longer side.
        static IEnumerable<Vector3> Ends(SceneObject load)
        {
            var box = load.GetComponent<Engine.Physics.BoxCollider>()!;
            var t = box.Transform;
            var half = t.TransformVector(new Vector3(box.Size.X * 0.5f, 0f, 0f));
            var across = t.TransformVector(new Vector3(0f, 0f, box.Size.Z * 0.5f));
            var side = half.LengthSquared() >= across.LengthSquared() ? half : across;
            return [t.Position + side, t.Position - side];
        }
        void Drag(float pixels)
        {
            var middle = rig.Host.Input.ScreenSize * 0.5f;
            rig.Host.Input.MoveMouse(middle);
            rig.Rig.Step();
            rig.Host.Input.HoldMouse(MouseButton.Right);
            for (int i = 1; i <= 10; i++)
            {
                rig.Rig.Step();
                rig.Host.Input.MoveMouse(middle + new Vector2(pixels * i / 10f, 0f));
            }
            rig.Rig.Step();
            rig.Host.Input.ReleaseMouse(MouseButton.Right);
            rig.Rig.Step();
        }
        void Check(string where)
        {
            var eye = camera.Transform.Position;
            var load = hook.objectAttached!.Transform.Position;
            if (IntoBoom(crane, eye + (camera.Transform.Forward * camera.Near), eye - (camera.Transform.Forward * camera.Near)) is not null)
            {
                problems.Add($"{where}: the view at {eye} is in the boom");
            }
            else if (IntoBoom(crane, eye, load) is float d && Ends(hook.objectAttached).All(end => IntoBoom(crane, eye, end) is not null))
            {
                problems.Add($"{where}: the boom hides the load at {load} from the view at {eye}, {d:0.0} m out");
            }
            else if (Vector3.Distance(eye, load) < 8f)
            {
                problems.Add($"{where}: the view at {eye} is pressed against the load at {load}");
            }
            else if (CameraClearance.Nearest(Engine.Physics.PhysicsWorld.Of(rig.Scene), eye, Vector3.Normalize(load - eye), Vector3.Distance(eye, load) - 1.5f,
                rig.Machine.Transform, hits, out var wall))
            {
                problems.Add($"{where}: {wall.Object.Name} stands between the view at {eye} and the load at {load}");
            }
        }
        Assert.False(rig.Lost, rig.Story);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Level 18: a wall panel carried over the frame's roof and drawn in past its edge. The outline under the load lies
    /// on the roof while any of the load is over it, also when the ring under the hook already lies on the ground far
    /// below, and the drop line runs from the load's underside down to it; wholly past the edge it lies on the ground.
    /// </summary>
    [Fact]
    public void Over_the_roofs_edge_the_loads_outline_lies_where_the_load_would_land()
    {
        using var rig = new LevelPlayRig(18, traffic: false);
        rig.Rig.ReadSlides();
        var crane = rig.Machine.GetComponent<CraneController>()!;
        var hook = rig.Machine.GetComponent<HookController>()!;
        var p = rig.Player;
        rig.SwitchRegime();
        var footprint = rig.Scene.FindComponent<LoadFootprint>()!;
        var ring = rig.Scene.FindComponent<HookGroundMark>()!;
        Assert.True(p.CraneHookOver(crane, rig.Missions.panels!.Transform.GetChild(1).Position, 1.5f), rig.Story);
        Assert.False(footprint.Shown, "an outline shows while the hook is free");
        Assert.True(p.CraneLowerUntil(crane, () => !hook.IsFree), rig.Story);
        Assert.True(p.CraneRopeTo(crane, 1.5f), rig.Story);
        var place = rig.At("Place 1");
        Assert.True(p.CraneHookOver(crane, place, 1.5f), rig.Story);
        rig.Rig.Step(2);
        Assert.True(footprint.Shown);
        float roof = place.Y - 0.3f;
        Assert.True(MathF.Abs(footprint.LandsAt.Y - roof) < 0.4f, $"over the roof the outline lies at {footprint.LandsAt}, the roof at {roof}");
        var drop = footprint.drop!;
        Assert.True(drop.Enabled && MathF.Abs(drop.GetWorldPoint(1).Y - footprint.Transform.Position.Y) < 0.01f
            && MathF.Abs(drop.GetWorldPoint(0).Y - footprint.LandsAt.Y - footprint.Clearance) < 0.05f, "the drop line does not run from the load down to the outline");

        // Drawn in towards the crane, past the roof's edge.
        bool ringDownOutlineUp = false;
        rig.Host.Input.Hold(Key.F);
        rig.Rig.StepUntil(() =>
        {
            if (ring.Transform.Position.Y < roof - 3f && footprint.LandsAt.Y > roof - 0.4f)
            {
                ringDownOutlineUp = true;
            }
            return footprint.LandsAt.Y < roof - 3f;
        }, 20f);
        rig.Host.Input.Release(Key.F);
        Assert.True(ringDownOutlineUp, "the outline never lay on the roof while the ring under the hook lay below it");
        Assert.True(footprint.LandsAt.Y < roof - 3f, $"drawn in past the edge, the outline still lies at {footprint.LandsAt}");
        Assert.False(rig.Lost, rig.Story);
    }
}
