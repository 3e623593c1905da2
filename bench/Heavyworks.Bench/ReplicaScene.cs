/*
 * Fills the caller's scene with a town, a camera, cars and a screen overlay, giving the renderer a
 * repeatable load. Build runs once and gives each car a LaneDriver, whose OnFrame then moves it;
 * the controls from BuildHud are only placed, and nothing here reacts to them. The cars share one
 * mesh, eight materials and one lane array. Their start values come from the loop index instead of
 * random draws, so the same town gets the same cars in the same lanes.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.City;
using EngineCamera = Heavyworks.Engine.Rendering.Camera;
using EngineMaterial = Heavyworks.Engine.Rendering.Material;

namespace Heavyworks.Bench;

/// <summary>The render benchmark's replica of the game's city view, drawn by our renderer and by plain Raylib calls.</summary>
internal static class ReplicaScene
{
    /// <summary>
    /// The game's city view: the daylight town from <see cref="CityBuilder.Build"/>, the Game scene's orbit camera over
    /// the building site, <see cref="CarCount"/> cars driving the town's lanes and a driving HUD on top.
    /// </summary>
    public static void Build(Scene scene)
    {
        CityBuilder.AddDaylight(scene);
        var city = CityBuilder.Build(scene);
        var camObj = scene.CreateObject("Main Camera");
        var cam = camObj.AddComponent<EngineCamera>();
        cam.FieldOfView = 55f;
        cam.Far = 700f;
        GameLayers.SetDrawDistances(cam);
        var orbit = camObj.AddComponent<OrbitCamera>();
        // The orbit centre comes from the finished city's layout, so the town has to be built
        // before the camera is aimed.
        orbit.target = city.Layout.Anchor("BuildSite.Start").Position + new Vector3(0, 4f, 6f);
        orbit.maxDistance = 160f;
        orbit.distance = 75f;
        orbit.pitch = 22f;
        orbit.yaw = 215f;

        var car = new MeshBuilder();
        car.AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.7f, 4.2f));
        // The cabin's underside meets the body's top at 0.9 (0.55 + 0.35 and 1.2 - 0.3), so the
        // two boxes read as one car.
        car.AddBox(new Vector3(0, 1.2f, -0.2f), new Vector3(1.6f, 0.6f, 2.2f));
        var carMesh = car.ToMesh("Car");
        var paints = new[] { Palette.CarRed, Palette.CarBlue, Palette.CarWhite, Palette.CarSilver, Palette.CarBlack, Palette.CarGreen, Palette.CarTaxi, Palette.CarTeal }
            .Select(c => new EngineMaterial("Paint") { Color = c }).ToArray();
        // A lane needs two points to form a segment to drive on. At least one lane must remain, or
        // the modulo below divides by zero.
        var lanes = city.Layout.Paths.Lanes.Where(l => l.Points.Count >= 2).ToArray();
        var carsRoot = scene.CreateObject("Cars");
        for (int i = 0; i < CarCount; i++)
        {
            var obj = scene.CreateObject("Car", carsRoot.Transform);
            obj.Layer = GameLayers.Traffic;
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = carMesh;
            // Paints repeat every eight cars, so 40 cars give five of each colour.
            r.Material = paints[i % paints.Length];
            var driver = obj.AddComponent<LaneDriver>();
            driver.lanes = lanes;
            // Stepping by 7 keeps neighbouring indices apart: with 10 lanes, cars 0, 1 and 2 get
            // lanes 0, 7 and 4.
            driver.lane = (i * 7) % lanes.Length;
            // Staggers the starts below 40 units: car 2 gets 27.4, and car 3 wraps from 41.1 to
            // 1.1.
            driver.travelled = (i * 13.7f) % 40f;
            // Speeds cycle through 7 to 11, so cars sharing a lane do not all keep the same
            // spacing.
            driver.speed = 7f + (i % 5);
        }
        BuildHud(scene);
    }

    public const int CarCount = 40;

    /// <summary>A driving HUD: twelve icon buttons along the edges, two levers and a joystick.</summary>
    private static void BuildHud(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        Icon[] icons = [Icon.Pause, Icon.Camera, Icon.Horn, Icon.GearD, Icon.GearR, Icon.Restart, Icon.Menu, Icon.Home,
            Icon.Grab, Icon.CraneHook, Icon.ExcavatorBucket, Icon.MixerDrum];
        for (int i = 0; i < icons.Length; i++)
        {
            var obj = scene.CreateObject(icons[i].ToString(), canvas.Transform);
            var rect = obj.AddComponent<UiRect>();
            // The first six icons form the top row and the rest a column on the right edge, so
            // reordering the array moves buttons between the two.
            bool top = i < 6;
            rect.AnchorAt(top ? new Vector2(0f, 1f) : new Vector2(1f, 0.5f));
            rect.Pivot = top ? new Vector2(0f, 1f) : new Vector2(1f, 0.5f);
            rect.Size = new Vector2(120, 120);
            // Top buttons step right from x = 30 to 730, with 20 between them. The column runs
            // from y = 330 to -330, evenly about its anchor, with gaps of 12.
            rect.Position = top ? new Vector2(30 + (i * 140), -30) : new Vector2(-30, 330 - ((i - 6) * 132));
            obj.AddComponent<UiImage>().Sprite = Icons.Sprite(icons[i]);
            obj.AddComponent<UiButton>();
        }
        for (int i = 0; i < 2; i++)
        {
            var obj = scene.CreateObject("Lever" + i, canvas.Transform);
            var rect = obj.AddComponent<UiRect>();
            rect.AnchorAt(new Vector2(1f, 0f));
            rect.Pivot = new Vector2(1f, 0f);
            rect.Size = new Vector2(110, 360);
            // The levers sit at x = -200 and -350, which leaves 40 between their 110-wide
            // rectangles.
            rect.Position = new Vector2(-200 - (i * 150), 40);
            obj.AddComponent<UiImage>().Color = new Heavyworks.Engine.Rendering.Color(0.08f, 0.1f, 0.13f, 0.5f);
            var lever = obj.AddComponent<UiLever>();
            lever.KnobSprite = Icons.Sprite(Icon.Disc);
            lever.Value = i == 0 ? 0.3f : -0.6f;
        }
        var stick = scene.CreateObject("Joystick", canvas.Transform);
        var stickRect = stick.AddComponent<UiRect>();
        stickRect.AnchorAt(Vector2.Zero);
        stickRect.Pivot = Vector2.Zero;
        stickRect.Size = new Vector2(300, 300);
        stickRect.Position = new Vector2(60, 60);
        stick.AddComponent<UiImage>().Sprite = Icons.Sprite(Icon.Ring);
        var joystick = stick.AddComponent<UiJoystick>();
        joystick.KnobSprite = Icons.Sprite(Icon.Disc);
    }

    /// <summary>Drives its car along a lane at a steady speed, turning onto another lane at the end.</summary>
    private sealed class LaneDriver : Component
    {
        /// <summary>
        /// Must be set before the first frame, since OnFrame indexes it at once and the empty
        /// default would throw.
        /// </summary>
        public CityLane[] lanes = [];
        public int lane;
        public float travelled;
        public float speed = 8f;

        protected override void OnFrame()
        {
            var points = lanes[lane].Points;
            travelled += speed * Time.DeltaTime;
            for (int k = 0; k + 1 < points.Count; k++)
            {
                var a = points[k];
                var b = points[k + 1];
                float length = Vector3.Distance(a, b);
                if (travelled <= length)
                {
                    // The floor on the length keeps two coincident points from dividing zero by
                    // zero; the direction is then zero and the car sits on the point.
                    var dir = (b - a) / MathF.Max(length, 1e-4f);
                    Transform.Position = a + (dir * travelled);
                    // Only yaw is set, so the car stays level on a slope. A direction along +Z
                    // gives 0 degrees and one along +X gives 90.
                    Transform.Rotation = Angles.Euler(0f, MathF.Atan2(dir.X, dir.Z) * Angles.Rad2Deg, 0f);
                    return;
                }
                travelled -= length;
            }
            // Past the lane's end: carry on along the next lane.
            lane = (lane + 11) % lanes.Length;
            // No pose is written on this path, so the car keeps its last one until the next frame
            // places it on the new lane.
            travelled = 0f;
        }
    }
}
