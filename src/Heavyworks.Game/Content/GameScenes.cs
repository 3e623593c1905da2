using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Content.Traffic;
using Heavyworks.Game.Core;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.Traffic;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Content;

/// <summary>Registers the game's scenes by name and builds them.</summary>
public static class GameScenes
{
    public static void Register()
    {
        Scenes.Register(GameManager.MenuScene, BuildMenu);
        Scenes.Register(GameManager.GameScene, BuildGame);
        Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        // A scene that cannot be built shows a short error panel with a way back to the menu, never a blank screen.
        Scenes.Fallback = (scene, _, reason) => SceneErrorPanel.Build(scene, reason);
        UiGalleryScene.Register();
        PreviewScenes.Register();
        // The town is made on worker threads while the window opens and the menu shows, so the game scene opens at once.
        CityBuilder.Preload();
        MachineTextures.Preload();
    }

    /// <summary>The menu: the title screen, the level grid, steering and settings over a slow flight round the town.</summary>
    public static void BuildMenu(Scene scene)
    {
        scene.Runtime.Time.Scale = 1f;
        CityBuilder.AddDaylight(scene);
        var city = CityBuilder.Build(scene);
        var orbit = AddOrbitCamera(scene);
        orbit.target = city.Layout.Anchor("BuildSite.Start").Position + new Vector3(0, 6f, 0f);
        orbit.maxDistance = 200f;
        orbit.distance = 95f;
        orbit.pitch = 20f;
        orbit.yaw = 200f;
        orbit.autoTurn = 4f;
        var camera = orbit.Owner.GetComponent<Camera>()!;
        camera.Far = 700f;
        // Trees and street furniture end where the game's do: far off they are a few pixels under the fog.
        GameLayers.SetDrawDistances(camera);

        MenuBuilder.Build(scene);

        // Ads live from the first scene on; the promotion banner shows once a run when a list address is set.
        AdsSetup.Build(scene);
        CrossPromoBanner.Build(scene, BuildSettings.Current);
        SaveNoticeBuilder.Build(scene);
    }

    /// <summary>
    /// The game scene: the town, the four machines, every level's objects (switched off until their level is set up),
    /// the diggable ground at the dig site, the cargo sets, the task target and its arrow, the HUD, the camera rig, the
    /// traffic, and the manager object whose start-up sets the saved level up.
    /// </summary>
    public static void BuildGame(Scene scene) => LevelScene.Build(scene);

    /// <summary>
    /// The HUD over the town without a level's content (previews and HUD tests); <paramref name="configure"/> sets the managers' fields (machines, texts) before the start-up and
    /// gets the HUD's widgets to hand to the machines.
    /// </summary>
    public static HudControls BuildGame(Scene scene, Action<SceneObject, HudControls>? configure)
    {
        var (environment, sun) = CityBuilder.AddDaylight(scene);
        var city = CityBuilder.Build(scene);
        var orbit = AddOrbitCamera(scene);
        orbit.Owner.AddComponent<Heavyworks.Engine.Audio.AudioListener>();
        orbit.target = city.Layout.Anchor("BuildSite.Start").Position + new Vector3(0, 4f, 6f);
        orbit.maxDistance = 160f;
        orbit.distance = 75f;
        orbit.pitch = 22f;
        orbit.yaw = 215f;
        var camera = orbit.Owner.GetComponent<Camera>()!;
        camera.Far = 700f;
        GameLayers.SetDrawDistances(camera);
        var options = GameHost.Of(scene).Options;
        if (options.View is { } view)
        {
            (orbit.target, orbit.distance, orbit.pitch, orbit.yaw) = view;
        }
        // The HUD first: the mission manager talks to it during the start-up.
        var hud = HudBuilder.Build(scene);
        var managers = ManagerObject.Build(scene, m =>
        {
            // The end of a level and the concrete film reach the HUD; these handlers end with the scene.
            var missions = m.GetComponent<MissionManager>()!;
            missions.MissionWon += hud.Gui.ShowWinPanel;
            missions.MissionLost += hud.Gui.ShowLosePanel;
            missions.CrashNoticeChanged += hud.Gui.SetCrash;
            m.GetComponent<GameManager>()!.FilmStarting += hud.Gui.TurnOffControllers;
            configure?.Invoke(m, hud);
        });
        var traffic = CityTrafficBuilder.Build(scene, city, managers.GetComponent<BotController>()!);
        traffic.centre!.Transform.Position = new Vector3(orbit.target.X, 0f, orbit.target.Z);
        AddDaytime(environment, sun, city, options.Night);
        AdsSetup.Build(scene);
        SaveNoticeBuilder.Build(scene);
        return hud;
    }

    /// <summary>
    /// Whether <paramref name="scene"/> shows what it opens with: the menu its start panel; the game scene its level,
    /// set up, with the HUD and the first slide (or, opened to operate, the slides read) and no full-screen ad over it; any other scene once it runs. Smoke
    /// tests take their picture when this holds instead of after a number of frames.
    /// </summary>
    public static bool IsReady(Scene? scene)
    {
        if (scene is null || scene.FindComponent<SceneErrorPanel>() is not null)
        {
            return false;
        }
        if (QXAdsManager.Instance is { IsShowingFullScreenAd: true })
        {
            return false;
        }
        return scene.Name switch
        {
            GameManager.MenuScene => scene.FindComponent<UIController>()?.startMenu is { ActiveInHierarchy: true },
            GameManager.GameScene => Managers.Missions is { IsSetUp: true }
                && scene.FindComponent<GUIController>() is { } hud && (hud.SlideShown() is not null || GameHost.Of(scene).Options.Operate),
            _ => true,
        };
    }
    /// <summary>The scene's day and night looks; at night the town's windows and lamps and the cars' lamps glow.</summary>
    internal static void AddDaytime(SceneEnvironment environment, Light sun, CityInstance city, bool night)
    {
        var daytime = environment.Owner.AddComponent<DaytimeManager>();
        daytime.environment = environment;
        daytime.light = sun;
        daytime.daySky = new SkyMaterial("DaySky", environment.SkyTop, environment.SkyHorizon);
        daytime.nightSky = new SkyMaterial("NightSky", Palette.SkyNightZenith, Palette.SkyNightHorizon, stars: true);
        if (night)
        {
            city.Model.Materials.PaintNight();
            environment.Ambient = Color.FromHex(0x5A6A8C);
            daytime.SetDaytime(DaytimeManager.Daytime.Night);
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
}
