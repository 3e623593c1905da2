/*
 * Checks the object pool MonoPull on a small scene run by a headless host. Init takes the children
 * of the pool object as groups, with a group's first child as template and the rest as entries;
 * Pop lends a free entry or copies the template, and Return switches the object off and frees its
 * entry. Build creates that scene and hands back a Layout for reaching its objects, and the tests
 * then compare the pool's hash and aux tables with the scene. MonoPull.Instance is static, so it
 * is cleared around each test.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Tests.Core;

public sealed class MonoPullTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryLogSink log = new();

    public MonoPullTests()
    {
        // The slot is static, so a pool from an earlier test could still be in it when this one
        // starts.
        MonoPull.Instance = null;
        Log.AddScopedSink(log);
    }

    public void Dispose()
    {
        Log.RemoveScopedSink(log);
        host.Dispose();
        // Comes after the host is disposed, so the slot ends up empty whatever the shutdown did to
        // it.
        MonoPull.Instance = null;
    }

    /// <summary>A marker component, so copies can be told to carry the template's components.</summary>
    private sealed class Tint : Component
    {
        /// <summary>
        /// Templates get 7, while a newly added component would have 0. Finding 7 on a copy shows
        /// that field values were copied along with the component.
        /// </summary>
        public int shade;
    }

    /// <summary>
    /// The pool as the scene lays it out: "Car" with two ready-made cars, "Walker" with its template only,
    /// "Popup" with one ready-made popup. Everything pooled starts switched off.
    /// </summary>
    private sealed class Layout
    {
        public MonoPull Pool = null!;
        public SceneObject Root = null!;
        /// <summary>
        /// Holds the first group made under a name. When a test adds a second "Car", this still
        /// points at the original, the one the pool is expected to keep.
        /// </summary>
        public readonly Dictionary<string, SceneObject> Groups = new();

        /// <summary>
        /// Looks up the child at the moment of the call, so it relies on the template staying first
        /// in its group.
        /// </summary>
        public SceneObject Template(string group) => Groups[group].Transform.GetChild(0).Owner;

        /// <summary>
        /// Skips the template at child 0: index 0 is child 1. The lookup is live, so the same index
        /// can give another object once a child has been destroyed.
        /// </summary>
        public SceneObject Ready(string group, int index) => Groups[group].Transform.GetChild(index + 1).Owner;
    }

    /// <summary>
    /// Extra groups are created after the standard ones and so come later in the pool's child
    /// order. Passing init as false lets a test move objects before the pool reads them.
    /// </summary>
    private Layout Build(Action<Scene, Layout>? extra = null, bool standardGroups = true, bool init = true)
    {
        var layout = new Layout();
        host.Start(scene =>
        {
            layout.Root = scene.CreateObject("Pool");
            layout.Pool = layout.Root.AddComponent<MonoPull>();
            if (standardGroups)
            {
                AddGroup(scene, layout, "Car", 2);
                AddGroup(scene, layout, "Walker", 0);
                AddGroup(scene, layout, "Popup", 1);
            }

            extra?.Invoke(scene, layout);
        });

        if (init)
        {
            layout.Pool.Init();
        }

        return layout;
    }

    private static SceneObject AddGroup(Scene scene, Layout layout, string name, int readyMade, bool withTemplate = true)
    {
        SceneObject group = scene.CreateObject(name, layout.Root.Transform);
        // TryAdd keeps the first group when a name is repeated, where Add would throw.
        layout.Groups.TryAdd(name, group);
        if (withTemplate)
        {
            // Must be created before the ready-made objects, because the pool takes the group's
            // first child as its template.
            SceneObject template = scene.CreateObject($"{name} template", group.Transform);
            template.AddComponent<Tint>().shade = 7;
            template.SetActive(false);
        }

        for (int i = 0; i < readyMade; i++)
        {
            scene.CreateObject($"{name} {i}", group.Transform).SetActive(false);
        }

        return group;
    }

    [Fact]
    public void Init_reads_the_groups_from_the_scene_without_switching_anything()
    {
        Layout s = Build();

        Assert.Same(s.Pool, MonoPull.Instance);
        Assert.Equal(["Car", "Walker", "Popup"], s.Pool.hash.Keys);
        // Car has three children but two entries: the template is kept apart and is not lent out.
        Assert.Equal([s.Ready("Car", 0), s.Ready("Car", 1)], s.Pool.hash["Car"].Select(n => n.obj));
        Assert.Empty(s.Pool.hash["Walker"]);
        Assert.All(s.Pool.hash.Values.SelectMany(v => v), n => Assert.False(n.active));
        Assert.Same(s.Template("Walker"), s.Pool.aux["Walker"]);
        Assert.False(s.Ready("Car", 0).ActiveSelf);
    }

    [Fact]
    public void Pop_lends_the_earliest_free_entry_and_switches_it_on()
    {
        Layout s = Build();

        SceneObject first = s.Pool.Pop("Car");
        SceneObject second = s.Pool.Pop("Car");
        // Frees entry 0 while entry 1 is still out. The next Pop must give entry 0 again instead
        // of making a copy.
        s.Pool.Return(first, "Car");
        SceneObject third = s.Pool.Pop("Car");

        Assert.Same(s.Ready("Car", 0), first);
        Assert.Same(s.Ready("Car", 1), second);
        Assert.Same(first, third);
        Assert.True(third.ActiveSelf);
        Assert.All(s.Pool.hash["Car"], n => Assert.True(n.active));
    }

    [Fact]
    public void With_nothing_free_Pop_copies_the_template_and_keeps_the_copy()
    {
        Layout s = Build();
        SceneObject template = s.Template("Car");
        s.Pool.Pop("Car");
        s.Pool.Pop("Car");

        SceneObject made = s.Pool.Pop("Car");

        Assert.NotSame(template, made);
        Assert.Same(s.Groups["Car"].Transform, made.Transform.Parent);
        Assert.True(made.ActiveSelf);
        Assert.Equal(7, made.GetComponent<Tint>()!.shade);
        // Two ready-made cars plus the copy make three; the copy joins the end of the list, at
        // index 2.
        Assert.Equal(3, s.Pool.hash["Car"].Count);
        Assert.Same(made, s.Pool.hash["Car"][2].obj);
        Assert.False(template.ActiveSelf);

        // Ready-made entries come first; the copy is reused once they are out again.
        foreach (MonoPull.PullNode node in s.Pool.hash["Car"])
        {
            // This runs while the same list is being enumerated, so it works only as long as
            // Return changes entries in place. Adding or removing one would make the loop throw.
            s.Pool.Return(node.obj, "Car");
        }

        Assert.Equal([s.Ready("Car", 0), s.Ready("Car", 1), made], [s.Pool.Pop("Car"), s.Pool.Pop("Car"), s.Pool.Pop("Car")]);
        Assert.Equal(3, s.Pool.hash["Car"].Count);
    }

    [Fact]
    public void A_group_with_only_its_template_makes_its_first_object_on_the_first_Pop()
    {
        Layout s = Build();

        SceneObject walker = s.Pool.Pop("Walker");

        Assert.NotSame(s.Template("Walker"), walker);
        Assert.Same(s.Groups["Walker"].Transform, walker.Transform.Parent);
        // The copy keeps the template's name as it is, with no suffix added.
        Assert.Equal("Walker template", walker.Name);
        Assert.Single(s.Pool.hash["Walker"]);
    }

    [Fact]
    public void A_copy_stands_where_the_template_stands_in_the_world()
    {
        // Init is put off until the transforms are set. Root, group and template all get values of
        // their own, so mixing up local and world values would show: the template's (1, 0, 3) is
        // doubled by the group's scale and raised by 2 to (2, 2, 6), before the root's turn and
        // offset apply.
        Layout s = Build(init: false);
        s.Root.Transform.Position = new Vector3(10f, 0f, 5f);
        s.Root.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        s.Groups["Walker"].Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        s.Groups["Walker"].Transform.LocalScale = new Vector3(2f, 2f, 2f);
        Transform template = s.Template("Walker").Transform;
        template.LocalPosition = new Vector3(1f, 0f, 3f);
        template.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        s.Pool.Init();

        Transform copy = s.Pool.Pop("Walker").Transform;

        Assert.True(Vector3.Distance(template.Position, copy.Position) < 1e-4f, $"{template.Position} vs {copy.Position}");
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(template.Rotation, copy.Rotation)) > 0.9999f);
        Assert.True(Vector3.Distance(template.LossyScale, copy.LossyScale) < 1e-4f);
    }

    [Fact]
    public void Returning_twice_leaves_the_entry_free_and_it_is_lent_out_once()
    {
        Layout s = Build();
        SceneObject popup = s.Pool.Pop("Popup");

        s.Pool.Return(popup, "Popup");
        s.Pool.Return(popup, "Popup");

        Assert.False(popup.ActiveSelf);
        Assert.False(s.Pool.hash["Popup"][0].active);
        Assert.Same(popup, s.Pool.Pop("Popup"));
        // The single popup is already out again, so this Pop has to make a copy. Getting popup a
        // second time would mean the double return had freed it twice.
        Assert.NotSame(popup, s.Pool.Pop("Popup"));
    }

    [Fact]
    public void Return_without_a_key_finds_the_group_itself()
    {
        Layout s = Build();
        SceneObject car = s.Pool.Pop("Car");
        SceneObject popup = s.Pool.Pop("Popup");

        // Without a key the pool must search its groups for the object. The car, lent from another
        // group, has to stay on.
        s.Pool.Return(popup);

        Assert.False(popup.ActiveSelf);
        Assert.False(s.Pool.hash["Popup"][0].active);
        Assert.True(car.ActiveSelf);
        Assert.Same(popup, s.Pool.Pop("Popup"));
    }

    [Fact]
    public void Caller_errors_throw_before_anything_changes()
    {
        Layout s = Build();
        SceneObject car = s.Pool.Pop("Car");
        SceneObject stranger = host.Scene.CreateObject("Stranger");

        Assert.Throws<KeyNotFoundException>(() => s.Pool.Pop("Truck"));
        // Group names are case-sensitive.
        Assert.Throws<KeyNotFoundException>(() => s.Pool.Pop("car"));
        Assert.Throws<KeyNotFoundException>(() => s.Pool.Return(car, "Truck"));
        // The group exists but does not hold this object, which gives an ArgumentException; an
        // unknown group gives a KeyNotFoundException.
        Assert.Throws<ArgumentException>(() => s.Pool.Return(car, "Popup"));
        Assert.Throws<ArgumentException>(() => s.Pool.Return(stranger));

        Assert.True(car.ActiveSelf);
        Assert.True(stranger.ActiveSelf);
        Assert.True(s.Pool.hash["Car"][0].active);
        // The counts are those from Init, so no failed call added a copy or an entry.
        Assert.Equal([2, 0, 1], s.Pool.hash.Values.Select(v => v.Count));
    }

    [Fact]
    public void A_group_without_template_and_a_second_group_of_one_name_are_left_out_with_a_warning()
    {
        Layout s = Build(
            (scene, layout) =>
            {
                AddGroup(scene, layout, "Empty", 0, withTemplate: false);
                // Three ready-made objects here against two in the first "Car" make the outcomes
                // distinct: a count of 2 means ignored, 3 would mean replaced and 5 merged.
                AddGroup(scene, layout, "Car", 3);
                // Comes after the two rejected groups, to show that Init carries on past them.
                AddGroup(scene, layout, "Bus", 1);
            });

        Assert.Equal(["Car", "Walker", "Popup", "Bus"], s.Pool.hash.Keys);
        Assert.Equal(2, s.Pool.hash["Car"].Count);
        Assert.Same(s.Groups["Car"].Transform, s.Pool.hash["Car"][0].obj.Transform.Parent);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"Empty\" has no template", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("second group named \"Car\"", StringComparison.Ordinal));
        Assert.Throws<KeyNotFoundException>(() => s.Pool.Pop("Empty"));
    }

    [Fact]
    public void A_second_Init_starts_over_from_the_scene()
    {
        Layout s = Build();
        SceneObject made = s.Pool.Pop("Walker");

        // Rebuilds the entries from the group's children, so the pool no longer knows that the
        // walker is lent out.
        s.Pool.Init();

        // The copy is now a child of its group like any ready-made instance, and free again.
        MonoPull.PullNode entry = Assert.Single(s.Pool.hash["Walker"]);
        Assert.Same(made, entry.obj);
        Assert.False(entry.active);
    }

    [Fact]
    public void An_object_destroyed_behind_the_pool_is_never_lent_out_again()
    {
        Layout s = Build();
        SceneObject doomed = s.Ready("Car", 0);
        doomed.Destroy();
        // The step lets the destruction take effect before the pool is asked again.
        host.Step();

        SceneObject car = s.Pool.Pop("Car");

        Assert.Same(s.Ready("Car", 0), car);   // the group's children moved up by one
        Assert.NotSame(doomed, car);
        // Still two entries: the dead one is passed over, and no copy was needed because the
        // second car was free.
        Assert.Equal(2, s.Pool.hash["Car"].Count);
    }

    [Fact]
    public void The_static_slot_lets_go_of_a_destroyed_pool()
    {
        Layout s = Build();
        Assert.Same(s.Pool, MonoPull.Instance);

        s.Root.Destroy();
        host.Step();

        // Destroying the root takes its pool component with it, and the static slot must not go on
        // handing out that dead component.
        Assert.Null(MonoPull.Instance);
    }
}
