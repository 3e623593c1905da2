/*
 * Checks the life of a scene: building it, replacing it at the end of a frame, shutting it down,
 * finding objects in it and copying a hierarchy. A test starts the host with a builder callback or
 * a registered name, acts on the scene, and steps when a queued load has to take effect. Marker is
 * the component under observation. It writes its creation and destruction to a static list, which
 * the tests that read it clear first, and it carries fields of several kinds for the copy test.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Core;

/// <summary>
/// The unknown-scene test adds a sink to the process-wide log, so this class belongs with the tests
/// that run one at a time.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so it outlives a scene and a test. Inside this class the name hides the engine's
        /// Log; the tests outside it reach the engine's.
        /// </summary>
        public static List<string> Log { get; } = [];

        /// <summary>
        /// The copy test points this at an object outside the copied hierarchy and Other at a
        /// component inside it, because the two are treated differently.
        /// </summary>
        public SceneObject? Partner;
        public Marker? Other;
        public List<Transform> Points = [];
        public int[] Numbers = [1, 2];
        public event Action? Pinged;

        public int CreateCount { get; private set; }

        public void Ping() => Pinged?.Invoke();

        protected override void OnCreate()
        {
            CreateCount++;
            // The scene name is read at the moment of the call, so an entry shows which scene the
            // object belonged to then.
            Log.Add($"{Owner.Scene.Name}:{Owner.Name}.create");
        }

        protected override void OnDestroyed() => Log.Add($"{Owner.Scene.Name}:{Owner.Name}.destroy");
    }

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        Marker.Log.Clear();
        Scenes.Register("First", s =>
        {
            s.CreateObject("Temp").AddComponent<Marker>();
            var keep = s.CreateObject("Keeper");
            keep.AddComponent<Marker>();
            keep.KeepAcrossScenes = true;
        });
        Scenes.Register("Second", s => s.CreateObject("Fresh").AddComponent<Marker>());
        host.Start("First");
        host.Step();
        Scenes.Load("Second");
        Assert.Equal("First", host.Scene.Name);
        // Load has only recorded the request: the old scene stays current until the step below
        // finishes its frame.
        Assert.Equal("Second", host.Runtime.PendingScene);
        host.Step();
        Assert.Equal("Second", host.Scene.Name);
        Assert.NotNull(host.Scene.Find("Keeper"));
        Assert.NotNull(host.Scene.Find("Fresh"));
        Assert.Null(host.Scene.Find("Temp"));
        // The order shows that the old scene's objects go before the new builder runs. Keeper has
        // one create entry and no destroy entry, so it was moved, not rebuilt.
        Assert.Equal(["First:Temp.create", "First:Keeper.create", "First:Temp.destroy", "Second:Fresh.create"], Marker.Log);
        // The kept object's component belongs to the new scene and is still found and called.
        Assert.Equal(2, host.Scene.FindComponents<Marker>().Count);
    }

    [Fact]
    public void Shutting_down_destroys_kept_objects_too()
    {
        Marker.Log.Clear();
        host.Start(s =>
        {
            var keep = s.CreateObject("Keeper");
            keep.AddComponent<Marker>();
            keep.KeepAcrossScenes = true;
        });
        // Fetched before the shutdown, so the object's state can be checked once the scene has
        // been torn down.
        var keeper = host.Scene.Find("Keeper")!;
        host.Step();

        host.Runtime.Shutdown();

        Assert.True(keeper.IsDestroyed);
        // Matching the end of the entry leaves the scene name in front of it open, as this scene
        // was started from a callback without a name.
        Assert.EndsWith("Keeper.destroy", Marker.Log[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_changes_nothing()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            host.Start(s => s.CreateObject("Only"));
            Scenes.Load("Nowhere");
            host.Step();
            Assert.NotNull(host.Scene.Find("Only"));
            // The load must fail with this exact message and without an exception, leaving the
            // running scene in place.
            Assert.Contains(sink.Lines, l => l.Message == "Scene 'Nowhere' is not registered.");
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Finding_by_name_path_tag_and_component_type()
    {
        host.Start(s =>
        {
            var root = s.CreateObject("Crane");
            var boom = s.CreateObject("Boom", root.Transform);
            var hook = s.CreateObject("Hook", boom.Transform);
            hook.Tag = "Player";
            hook.AddComponent<Marker>();
            var hidden = s.CreateObject("Hidden", root.Transform);
            hidden.Tag = "Player";
            // Switched off but given the same tag and component as Hook, so the counts below tell
            // searches that skip inactive objects from those that include them.
            hidden.SetActive(false);
            hidden.AddComponent<Marker>();
        });
        var crane = host.Scene.Find("Crane")!;
        Assert.Equal("Hook", host.Scene.Find("Crane/Boom/Hook")!.Name);
        Assert.Equal("Hook", crane.FindChild("Boom/Hook")!.Name);
        // FindChild follows a path from the object's direct children, and Hook is a grandchild.
        // FindDescendant searches deeper levels by name alone.
        Assert.Null(crane.FindChild("Hook"));
        Assert.Equal("Hook", crane.FindDescendant("Hook")!.Name);
        Assert.Single(host.Scene.FindAllWithTag("Player"));
        Assert.Single(crane.GetComponentsInChildren<Marker>());
        // Hook and the inactive Hidden; the default search above found just Hook.
        Assert.Equal(2, crane.GetComponentsInChildren<Marker>(includeInactive: true).Count);
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_and_redirects_inner_references()
    {
        Marker? original = null;
        SceneObject? outside = null;
        host.Start(s =>
        {
            outside = s.CreateObject("Outside");
            var group = s.CreateObject("Group");
            // The parent is off the origin so that a mix-up of local and world position shows.
            // Car's world (3, 1, 0) is (3, 0, 0) locally; taking the world value as local would
            // put the copy at y = 2.
            group.Transform.Position = new Vector3(0, 1, 0);
            var template = s.CreateObject("Car", group.Transform);
            template.Transform.Position = new Vector3(3, 1, 0);
            template.Tag = "TrafficCar";
            template.Layer = 5;
            var wheel = s.CreateObject("Wheel", template.Transform);
            original = template.AddComponent<Marker>();
            var wheelMarker = wheel.AddComponent<Marker>();
            original.Partner = outside;
            original.Other = wheelMarker;
            original.Points.Add(wheel.Transform);
            template.SetActive(false);
        });
        int pings = 0;
        original!.Pinged += () => pings++;
        var template = original.Owner;
        var copy = SceneObject.Instantiate(template, template.Transform.Parent);

        Assert.Equal("Car", copy.Name);
        Assert.Equal("TrafficCar", copy.Tag);
        Assert.Equal(5, copy.Layer);
        Assert.False(copy.ActiveSelf);
        Assert.Same(template.Transform.Parent, copy.Transform.Parent);
        Assert.True(Vector3.Distance(template.Transform.Position, copy.Transform.Position) < 1e-5f);
        var m = copy.GetComponent<Marker>()!;
        Assert.NotSame(original, m);
        // A reference that leaves the copied hierarchy stays as it is, while one to a component
        // within it is redirected to the matching copy.
        Assert.Same(outside, m.Partner);
        Assert.Same(copy.FindChild("Wheel")!.GetComponent<Marker>(), m.Other);
        Assert.Same(copy.FindChild("Wheel")!.Transform, Assert.Single(m.Points));
        // Lists and arrays are duplicated, so changing the copy's contents leaves the original's
        // alone.
        Assert.NotSame(original.Points, m.Points);
        Assert.NotSame(original.Numbers, m.Numbers);
        // The handler was attached to the original, and event subscribers are not carried over, so
        // this call reaches nobody.
        m.Ping();
        Assert.Equal(0, pings);
        // Created only when first switched on.
        Assert.Equal(0, m.CreateCount);
        copy.SetActive(true);
        Assert.Equal(1, m.CreateCount);
    }
}
