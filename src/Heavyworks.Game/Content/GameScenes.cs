using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Content.Traffic;
using Heavyworks.Game.Core;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.Traffic;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Content;

/// <summary>Registers the game's scenes by name and builds them.</summary>
public static class GameScenes
{
    private static readonly Color Yellow = Palette.MachineYellow;
    private static readonly Color Ink = Color.FromHex(0x1E232B);

    public static void Register()
    {
        Scenes.Register(GameManager.MenuScene, BuildMenu);
        Scenes.Register(GameManager.GameScene, BuildGame);
        Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        UiGalleryScene.Register();
        // The town is made on worker threads while the window opens and the menu shows, so the game scene opens at once.
        CityBuilder.Preload();
    }

    /// <summary>The menu: the title over a slowly turning view of the yard, and a Play button.</summary>
    public static void BuildMenu(Scene scene)
    {
        Time.Scale = 1f;
        BuildYard(scene);
        var cam = AddOrbitCamera(scene);
        cam.autoTurn = 6f;
        cam.distance = 18f;
        cam.pitch = 18f;

        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var shade = Panel(canvas.Transform, "Shade", new Color(0.08f, 0.1f, 0.13f, 0.35f));
        shade.Stretch();
        shade.Owner.GetComponent<UiImage>()!.RaycastTarget = false;

        var title = Label(canvas.Transform, "Title", UiTexts.Get("MenuTitle"), 150, Yellow);
        title.AnchorAt(new Vector2(0.5f, 0.3f));
        title.Size = new Vector2(1400, 180);
        var sub = Label(canvas.Transform, "Subtitle", UiTexts.Get("MenuSubtitle"), 40, Color.White);
        sub.AnchorAt(new Vector2(0.5f, 0.3f));
        sub.Pivot = new Vector2(0.5f, 0f);
        sub.Position = new Vector2(0, 100);
        sub.Size = new Vector2(1400, 60);

        var play = Button(canvas.Transform, "PlayButton", UiTexts.Get("MenuPlay"));
        play.AnchorAt(new Vector2(0.5f, 0.62f));
        play.Size = new Vector2(420, 120);
        play.Owner.GetComponent<UiButton>()!.Clicked += () => Scenes.Load(GameManager.GameScene);

        var sandbox = Button(canvas.Transform, "SandboxButton", UiTexts.Get("MenuSandbox"));
        sandbox.AnchorAt(new Vector2(0.5f, 0.62f));
        sandbox.Pivot = new Vector2(0.5f, 0f);
        sandbox.Position = new Vector2(0, 80);
        sandbox.Size = new Vector2(320, 84);
        sandbox.Owner.GetComponentInChildren<UiText>()!.FontSize = 40;
        sandbox.Owner.GetComponent<UiButton>()!.Clicked += () => Scenes.Load(SandboxScene.Name);

        // Ads live from the first scene on; the promotion banner shows once a run when a list address is set.
        AdsSetup.Build(scene);
        CrossPromoBanner.Build(scene, BuildSettings.Current);
    }

    /// <summary>
    /// The game scene: the town, the four machines, every level's objects (switched off until their level is set up),
    /// the diggable ground at the dig site, the cargo sets, the task target and its arrow, the HUD, the view that
    /// follows the player's machine, and the manager object whose start-up sets the saved level up.
    /// </summary>
    public static void BuildGame(Scene scene) => LevelScene.Build(scene);

    /// <summary>Whether the game scene opens at night (lit windows, glowing lamps, a starry sky) instead of by day.</summary>
    public static bool Night { get; set; }

    /// <summary>Where the game scene's camera looks when it opens, instead of over the building site: target, distance, pitch, heading.</summary>
    public static (Vector3 Target, float Distance, float Pitch, float Yaw)? View { get; set; }

    /// <summary>The scene's day and night looks; at night the town's windows and lamps and the cars' lamps glow.</summary>
    internal static void AddDaytime(SceneEnvironment environment, Light sun, CityInstance city, bool night)
    {
        var daytime = environment.Owner.AddComponent<DaytimeManager>();
        daytime.environment = environment;
        daytime.light = sun;
        daytime.daySky = new SkyMaterial("DaySky", environment.SkyTop, environment.SkyHorizon);
        daytime.nightSky = new SkyMaterial("NightSky", Palette.SkyNightZenith, Palette.SkyNightHorizon, stars: true);
        city.Model.Materials.SetNight(night);
        CityTraffic.SetNight(night);
        if (night)
        {
            environment.Ambient = Color.FromHex(0x5A6A8C);
            daytime.SetDaytime(DaytimeManager.Daytime.Night);
        }
    }

    /// <summary>Sky, sun, a paved yard on earth, crates, a stack of beams and a row of barriers.</summary>
    private static void BuildYard(Scene scene)
    {
        var env = scene.CreateObject("Environment").AddComponent<SceneEnvironment>();
        env.Ambient = Color.FromHex(0x6C7588);
        env.SkyTop = Color.FromHex(0x3F78C0);
        env.SkyHorizon = Color.FromHex(0xCBDCEB);
        env.FogColor = env.SkyHorizon;
        env.FogStart = 50f;
        env.FogEnd = 300f;

        var sun = scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Angles.Euler(50f, 140f, 0f);
        sun.Intensity = 0.8f;

        var earth = new Material("Earth") { Texture = TextureFactory.Earth() };
        AddRenderer(scene, "Earth", ShowcaseMeshes.Ground(800f, 32, 11f, "Earth"), earth, Vector3.Zero, isStatic: true).CastShadows = false;
        var paving = new Material("Paving") { Texture = TextureFactory.SidewalkPaving() };
        AddRenderer(scene, "Yard", ShowcaseMeshes.Ground(30f, 1, 4f, "Yard"), paving, new Vector3(0, 0.02f, 0), isStatic: true).CastShadows = false;

        var crateMaterial = new Material("Crate") { Texture = ShowcaseMeshes.CrateTexture() };
        var crate = ShowcaseMeshes.Box(Vector3.One, "Crate");
        (Vector3 Position, float Size, float Heading)[] crates =
        [
            (new Vector3(0, 0, 0), 2f, 0f),
            (new Vector3(2.3f, 0, 0.4f), 1.6f, 12f),
            (new Vector3(0.9f, 2f, 0.1f), 1.2f, -20f),
            (new Vector3(-3.5f, 0, 2.5f), 1.4f, 35f),
            (new Vector3(4.5f, 0, -4f), 1.8f, -8f),
        ];
        foreach (var (position, size, heading) in crates)
        {
            var r = AddRenderer(scene, "Crate", crate, crateMaterial, position + new Vector3(0, size * 0.5f, 0));
            r.Transform.LocalScale = new Vector3(size);
            r.Transform.Rotation = Angles.Euler(0, heading, 0);
        }

        var steel = new Material("Beam") { Color = Palette.SafetyOrange };
        var beam = ShowcaseMeshes.Box(new Vector3(6f, 0.3f, 0.3f), "Beam");
        for (int i = 0; i < 3; i++)
        {
            AddRenderer(scene, "Beam", beam, steel, new Vector3(-2f, 0.15f + (i * 0.3f), -4f + (i * 0.05f)));
        }
        var barrier = new Material("Barrier") { Texture = TextureFactory.HazardStripes() };
        var block = ShowcaseMeshes.Box(new Vector3(1.2f, 0.8f, 0.5f), "Barrier");
        for (int i = 0; i < 6; i++)
        {
            AddRenderer(scene, "Barrier", block, barrier, new Vector3(-7.5f + (i * 1.35f), 0.4f, 7f));
        }
    }

    private static OrbitCamera AddOrbitCamera(Scene scene)
    {
        var obj = scene.CreateObject("Main Camera");
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Far = 400f;
        var orbit = obj.AddComponent<OrbitCamera>();
        orbit.target = new Vector3(0, 1f, 0);
        return orbit;
    }

    private static MeshRenderer AddRenderer(Scene scene, string name, Mesh mesh, Material material, Vector3 position, bool isStatic = false)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = isStatic;
        return r;
    }

    private static UiRect Panel(Transform parent, string name, Color color)
    {
        var obj = parent.Owner.Scene.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        obj.AddComponent<UiImage>().Color = color;
        return rect;
    }

    private static UiRect Label(Transform parent, string name, string text, float size, Color color)
    {
        var obj = parent.Owner.Scene.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        return rect;
    }

    private static UiRect Button(Transform parent, string name, string text)
    {
        var rect = Panel(parent, name, Yellow);
        rect.Owner.AddComponent<UiButton>();
        var label = Label(rect.Transform, "Text", text, 56, Ink);
        label.Stretch();
        return rect;
    }
}
