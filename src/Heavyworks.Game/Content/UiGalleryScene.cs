/*
 * Registers a demonstration scene and builds it in one pass from code. Build sets up time and
 * input first, then creates a GalleryMotion component that BuildWorld and the HUD code both fill
 * with references: the rope and hook from the world, the joystick, one slider and the lever from
 * the HUD. The world comes before the canvas, and the HUD is then laid out group by group with
 * fixed offsets from the screen's edges. Small private helpers create the rects, button tiles and
 * mesh objects, so sizes and offsets in the helpers and in Build have to agree.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Content;

/// <summary>
/// A look at every HUD widget, icon and world effect in one place (started with <c>--scene UiGallery</c>): the HUD's
/// buttons in their looks, the operating sliders, the pouring lever, the tower joystick and the gear selector, each
/// also driven by the crane's keys; a crane mast with its rope and hook, dust and pouring concrete, and world labels.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "UiGallery";

    /// <summary>
    /// These colours belong to the gallery alone, so a change in UiBuild does not reach them. Tile,
    /// for instance, is more see-through here, 0.88 against 0.94.
    /// </summary>
    private static readonly Color Yellow = Palette.MachineYellow;
    private static readonly Color Ink = Color.FromHex(0x1E232B);
    private static readonly Color Shade = new(0.07f, 0.09f, 0.12f, 0.72f);
    private static readonly Color Tile = new(0.13f, 0.16f, 0.2f, 0.88f);

    /// <summary>
    /// Build is passed as a delegate, not called, so the objects are created on whichever Scene it
    /// is later given.
    /// </summary>
    public static void Register() => Scenes.Register(Name, Build);

    /// <summary>
    /// Expects a scene it can fill from nothing: it creates its own camera, light, canvas and input
    /// setup and looks for no existing objects.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Time is reached through the runtime, not owned by this scene, so a scale left by an
        // earlier scene, such as a paused one, could otherwise carry over.
        scene.Runtime.Time.Scale = 1f;
        var bindings = GameBindings.CreateDefaults();
        // The crane's set is activated on the same bindings object that Install receives next, so
        // the widgets bound below work with the crane's controls.
        GameBindings.Activate(bindings, GameBindings.Crane, operating: true, panelShown: false);
        InputBindingsSystem.Install(scene, bindings);
        // Created before everything visible because both BuildWorld and the HUD code below write
        // references into it.
        var demo = scene.CreateObject("Gallery").AddComponent<GalleryMotion>();
        BuildWorld(scene, demo);

        var canvas = scene.CreateObject("HUD").AddComponent<Canvas>();

        // Top left: the game's own buttons.
        var top = Strip(canvas.Transform, "TopLeft", new Vector2(0, 0), new Vector2(24, 24), 5);
        var pause = IconButton(top, "Pause", Icon.Pause, 0);
        // IconButton returns the rect, whose object already holds the UiButton. The behaviour and
        // the key binding go on that same object, so a click and a key meet in one place.
        pause.Owner.AddComponent<PauseButton>();
        pause.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.Pause;
        var camera = IconButton(top, "Camera", Icon.Camera, 1);
        camera.Owner.AddComponent<CameraButton>();
        camera.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.Camera;
        var horn = IconButton(top, "Horn", Icon.Horn, 2);
        var hornSound = horn.Owner.AddComponent<SoundSource>();
        hornSound.Clip = SoundSynth.Horn();
        // HornButton is handed its UiButton explicitly. The lookup succeeds because Tiled has
        // already added one to this object.
        horn.Owner.AddComponent<HornButton>().hornBtn = horn.Owner.GetComponent<UiButton>();
        var regime = IconButton(top, "Regime", Icon.Drive, 3);
        var toggle = regime.Owner.AddComponent<SwitchRegimeButton>();
        // The two sprites stand for the two states of the switch; the button starts with the Drive
        // icon that IconButton gave it.
        toggle.driveRegime = Icons.Sprite(Icon.Drive);
        toggle.nondriveRegime = Icons.Sprite(Icon.CraneHook);
        regime.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.Regime;
        var grab = IconButton(top, "Grab", Icon.Grab, 4);
        grab.Owner.AddComponent<GrabbButton>();
        grab.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.Grab;

        // Top right: the panel buttons, one of them switched off.
        var right = Strip(canvas.Transform, "TopRight", new Vector2(1, 0), new Vector2(-24, 24), 5);
        IconButton(right, "Restart", Icon.Restart, 0).Owner.AddComponent<Restart>();
        IconButton(right, "Menu", Icon.Menu, 1).Owner.AddComponent<MenuButton>();
        IconButton(right, "Home", Icon.Home, 2).Owner.AddComponent<MenuButton>();
        IconButton(right, "Next", Icon.Next, 3).Owner.AddComponent<NextLevelButton>();
        var locked = IconButton(right, "Locked", Icon.Lock, 4);
        // The null-forgiving operator relies on Tiled adding the UiButton; without it this line
        // would throw.
        locked.Owner.GetComponent<UiButton>()!.Interactable = false;

        // Bottom left: the tower joystick and the steering arrows.
        var stickBase = Element(canvas.Transform, "TowerJoystick", new Vector2(0, 1), new Vector2(60, -60), new Vector2(300, 300));
        var baseImage = stickBase.Owner.AddComponent<UiImage>();
        baseImage.Sprite = Icons.Sprite(Icon.Disc);
        baseImage.Color = new Color(0.1f, 0.12f, 0.16f, 0.55f);
        var ring = Element(stickBase.Transform, "Ring", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        ring.Stretch();
        var ringImage = ring.Owner.AddComponent<UiImage>();
        ringImage.Sprite = Icons.Sprite(Icon.Ring);
        ringImage.Color = Yellow.WithAlpha(0.9f);
        // The ring covers the whole base, so it must let the pointer through to the object that
        // carries UiJoystick.
        ringImage.RaycastTarget = false;
        var stick = stickBase.Owner.AddComponent<UiJoystick>();
        stick.HorizontalAxis = GameBindings.CraneHorizontal;
        stick.KnobSprite = Icons.Sprite(Icon.Disc);
        stick.KnobColor = Yellow;
        var stickKeys = stickBase.Owner.AddComponent<BoundWidget>();
        // The key binding names the same axis as the joystick. Change both together, or keys and
        // stick will act on different axes.
        stickKeys.HorizontalAxis = GameBindings.CraneHorizontal;
        demo.joystick = stick;
        // The arrows start from x 400 and 550; at 130 wide they keep a gap of 20.
        for (int i = 0; i < 2; i++)
        {
            var arrow = Element(canvas.Transform, i == 0 ? "SteerLeft" : "SteerRight", new Vector2(0, 1),
                new Vector2(400 + (i * 150), -100), new Vector2(130, 130));
            Tiled(arrow, i == 0 ? Icon.ArrowLeft : Icon.ArrowRight, Color.White);
        }
        var wheel = Element(canvas.Transform, "Wheel", new Vector2(0, 1), new Vector2(420, -260), new Vector2(240, 240));
        var wheelImage = wheel.Owner.AddComponent<UiImage>();
        wheelImage.Sprite = Icons.Sprite(Icon.SteeringWheel);
        wheelImage.Color = Color.White.WithAlpha(0.92f);
        // The wheel is only a picture here, so it does not take the pointer.
        wheelImage.RaycastTarget = false;

        // Bottom right: the crane's three self-centring sliders, the pouring lever and the gear selector.
        string[] sliders = [GameBindings.CraneBoom, GameBindings.CraneTelescope, GameBindings.CraneRope];
        var sliderPanel = Element(canvas.Transform, "Sliders", new Vector2(1, 1), new Vector2(-36, -36), new Vector2(680, 420));
        var sliderBack = sliderPanel.Owner.AddComponent<UiImage>();
        sliderBack.Color = Shade;
        sliderBack.CornerRadius = 24;
        // Bars start at x 40, 150 and 260 and are 80 wide, so the last ends at 340. In the 680
        // wide panel the lever then spans 390 to 510 and the gear selector 546 to 656. A fourth
        // bar would start at 370 and run into the lever.
        for (int i = 0; i < sliders.Length; i++)
        {
            var bar = Element(sliderPanel.Transform, sliders[i], new Vector2(0, 0.5f), new Vector2(40 + (i * 110), 0), new Vector2(80, 360));
            // The pivot on the left edge makes x the bar's left side, which the spacing above
            // counts on.
            bar.Pivot = new Vector2(0, 0.5f);
            var track = bar.Owner.AddComponent<UiImage>();
            track.Color = new Color(0.02f, 0.03f, 0.05f, 0.75f);
            track.CornerRadius = 18;
            var sb = bar.Owner.AddComponent<UiScrollbar>();
            sb.Axis = UiScrollbarAxis.Vertical;
            sb.HandleSize = 0.24f;
            sb.HandleColor = Yellow;
            bar.Owner.AddComponent<ManipulatorScrollbar>();
            bar.Owner.AddComponent<BoundWidget>().Axis = sliders[i];
            if (i == 2)
            {
                demo.slider = sb;
            }
        }
        var leverRect = Element(sliderPanel.Transform, "ConcreteLever", new Vector2(1, 0.5f), new Vector2(-170, 0), new Vector2(120, 360));
        leverRect.Pivot = new Vector2(1, 0.5f);
        // The clear colour keeps the lever's background invisible, while its RaycastTarget is left
        // alone, unlike that of the purely decorative images.
        leverRect.Owner.AddComponent<UiImage>().Color = Color.Clear;
        var lever = leverRect.Owner.AddComponent<UiLever>();
        lever.Value = 1f;
        lever.FillColor = Palette.Concrete.WithAlpha(0.95f);
        lever.KnobColor = Palette.SafetyOrange;
        var leverKeys = leverRect.Owner.AddComponent<BoundWidget>();
        leverKeys.MinusAction = GameBindings.ConcreteLever;
        // RestValue repeats the lever's starting Value of 1, so the binding and the lever agree on
        // the resting position. Only MinusAction is set, which gives the key a single direction,
        // away from that rest.
        leverKeys.RestValue = 1f;
        demo.lever = lever;

        var gear = Element(sliderPanel.Transform, "Gearbox", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(110, 250));
        gear.Pivot = new Vector2(1, 0.5f);
        var d = IconButtonAt(gear.Transform, "GearD", Icon.GearD, new Vector2(0.5f, 0f), new Vector2(0, 0), 110);
        var r = IconButtonAt(gear.Transform, "GearR", Icon.GearR, new Vector2(0.5f, 1f), new Vector2(0, 0), 110);
        // Child 0 is the icon, because Tiled creates just that one child. Yellow marks D as the
        // gear chosen at the start; adding another child ahead of the icon would break this
        // lookup.
        d.Transform.GetChild(0).Owner.GetComponent<UiImage>()!.Color = Yellow;
        var selector = gear.Owner.AddComponent<DefaultGear>();
        selector.gearD = d.Owner;
        // This finds the tile's background image, since the icon's UiImage sits on the child
        // object and not on the button itself.
        selector.gearDImage = d.Owner.GetComponent<UiImage>();
        selector.gearDButton = d.Owner.GetComponent<UiButton>();
        selector.gearR = r.Owner;
        selector.gearRImage = r.Owner.GetComponent<UiImage>();
        selector.gearRButton = r.Owner.GetComponent<UiButton>();

        // Bottom centre: every icon on its tile.
        var all = Icons.All;
        // The width follows the number of icons. With ten it is 640: the last cell starts at 572
        // and ends at 628, leaving 12 on the right against 14 on the left. The anchor's y of 0 is
        // the same top edge the strips use, and 180 puts the row below the caption at 24.
        var sheet = Element(canvas.Transform, "Icons", new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2((all.Count * 62) + 20, 84));
        var sheetBack = sheet.Owner.AddComponent<UiImage>();
        sheetBack.Color = Shade;
        sheetBack.CornerRadius = 18;
        for (int i = 0; i < all.Count; i++)
        {
            var cell = Element(sheet.Transform, all[i].ToString(), new Vector2(0, 0.5f), new Vector2(14 + (i * 62), 0), new Vector2(56, 56));
            cell.Pivot = new Vector2(0, 0.5f);
            var img = cell.Owner.AddComponent<UiImage>();
            img.Sprite = Icons.Sprite(all[i]);
            // Icons 0, 3, 6 and so on are yellow and the rest white, which shows the same kind of
            // sprite under both tints.
            img.Color = i % 3 == 0 ? Yellow : Color.White;
            img.RaycastTarget = false;
        }

        // A caption with a plain button: a text label on a rounded yellow block.
        var caption = Element(canvas.Transform, "Caption", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(520, 90));
        var captionBack = caption.Owner.AddComponent<UiImage>();
        captionBack.Color = Yellow;
        captionBack.CornerRadius = 20;
        caption.Owner.AddComponent<UiButton>();
        var label = Element(caption.Transform, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        label.Stretch();
        var text = label.Owner.AddComponent<UiText>();
        text.Text = "Heavyworks UI";
        text.FontSize = 48;
        text.Color = Ink;
    }

    /// <summary>
    /// Creates the environment, camera, crane, particles and labels, all as objects without a
    /// parent, and ends by giving the rope and hook to the motion component. Boxes are placed by
    /// their centre, so the positions below are worked out from half sizes.
    /// </summary>
    private static void BuildWorld(Scene scene, GalleryMotion sway)
    {
        var env = scene.CreateObject("Environment").AddComponent<SceneEnvironment>();
        env.Ambient = Color.FromHex(0x6C7588);
        env.SkyTop = Color.FromHex(0x3F78C0);
        env.SkyHorizon = Color.FromHex(0xCBDCEB);
        // Fog takes the horizon's colour so that far ground fades into the sky; SkyHorizon has to
        // be assigned first. It starts at 60, well beyond the camera's distance of 17, so the
        // crane stays clear.
        env.FogColor = env.SkyHorizon;
        env.FogStart = 60f;
        env.FogEnd = 300f;
        var sun = scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Angles.Euler(50f, 140f, 0f);
        sun.Intensity = 0.8f;

        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>().FieldOfView = 55f;
        var orbit = cam.AddComponent<OrbitCamera>();
        // The camera turns around a point between the mast at x -3 and the hook at x 3.6, which
        // keeps both in view.
        orbit.target = new Vector3(0, 3.5f, 0);
        orbit.distance = 17f;
        orbit.pitch = 14f;
        orbit.autoTurn = 4f;

        var earth = new Material("Earth") { Texture = TextureFactory.Earth() };
        Renderer(scene, "Earth", ShowcaseMeshes.Ground(400f, 16, 11f, "Earth"), earth, Vector3.Zero).CastShadows = false;
        var paving = new Material("Paving") { Texture = TextureFactory.SidewalkPaving() };
        // The yard lies 0.02 above the earth; at equal height the two surfaces would flicker
        // through each other.
        Renderer(scene, "Yard", ShowcaseMeshes.Ground(24f, 1, 4f, "Yard"), paving, new Vector3(0, 0.02f, 0)).CastShadows = false;

        // A crane mast with its jib; the rope hangs from the jib's tip down to the hook block.
        var yellow = new Material("CraneYellow") { Color = Palette.MachineYellow };
        var steel = new Material("Steel") { Color = Palette.SteelDark };
        // The mast is 9 high with its centre at 4.5, so it stands on the ground and ends at 9. The
        // jib covers 8.9 to 9.5 and overlaps the mast's top slightly, leaving no gap.
        Renderer(scene, "Mast", ShowcaseMeshes.Box(new Vector3(0.8f, 9f, 0.8f), "Mast"), yellow, new Vector3(-3f, 4.5f, 0));
        Renderer(scene, "Jib", ShowcaseMeshes.Box(new Vector3(8f, 0.6f, 0.6f), "Jib"), yellow, new Vector3(0.2f, 9.2f, 0));
        var hook = Renderer(scene, "Hook", ShowcaseMeshes.Box(new Vector3(0.7f, 0.5f, 0.5f), "HookBlock"), steel, new Vector3(3.6f, 4.2f, 0));
        var rope = scene.CreateObject("Rope").AddComponent<LineRenderer>();
        rope.Width = 0.07f;
        rope.Color = Palette.SteelBlack;
        // The rope starts at 8.9, the jib's underside, and ends at 4.45, the top of the hook block
        // (4.2 plus half of 0.5). Moving the jib or hook means changing these points too.
        rope.SetPoints([new Vector3(3.6f, 8.9f, 0), new Vector3(3.6f, 4.45f, 0)]);
        var guide = scene.CreateObject("Guide").AddComponent<LineRenderer>();
        guide.Width = 0.05f;
        guide.Color = Palette.SafetyOrange;
        guide.SetPoints([new Vector3(-3f, 0.3f, 4f), new Vector3(0f, 0.3f, 5f), new Vector3(3f, 0.3f, 4f), new Vector3(5f, 0.3f, 1f)]);

        // Pouring concrete from a chute, and dust rising from the yard.
        var chute = scene.CreateObject("Chute");
        // The emitter sits just inside the left end of the chute box, which spans x 5.1 to 6.3,
        // and points left and slightly down so the concrete leaves through that end.
        chute.Transform.Position = new Vector3(5.2f, 3.4f, 3.5f);
        var pour = chute.AddComponent<ParticleEmitter>();
        pour.Direction = new Vector3(-1f, -0.3f, 0f);
        pour.ConeAngle = 6f;
        pour.StartSpeed = 2.5f;
        pour.Rate = 90f;
        pour.Lifetime = 0.9f;
        pour.StartSize = 0.5f;
        pour.EndSize = 0.8f;
        pour.StartColor = Color.FromHex(0x6E6A63);
        pour.EndColor = Color.FromHex(0x5A5650, 0.7f);
        // At 90 particles a second living 0.9 seconds, about 81 exist at once, so the cap of 200
        // is not reached. Raising Rate or Lifetime enough would bring it into play.
        pour.MaxParticles = 200;
        Renderer(scene, "ChuteBox", ShowcaseMeshes.Box(new Vector3(1.2f, 0.3f, 0.5f), "Chute"), steel, new Vector3(5.7f, 3.45f, 3.5f));
        var dustObj = scene.CreateObject("Dust");
        dustObj.Transform.Position = new Vector3(1.5f, 0.1f, 2.5f);
        var dust = dustObj.AddComponent<ParticleEmitter>();
        // A positive y makes gravity lift the dust instead of pulling it down.
        dust.Gravity = new Vector3(0, 0.3f, 0);
        dust.ConeAngle = 70f;
        dust.StartSpeed = 0.8f;
        dust.Rate = 25f;
        dust.Lifetime = 3f;
        dust.StartRadius = 1.2f;
        dust.StartSize = 0.6f;
        dust.EndSize = 2.2f;
        dust.Drag = 0.5f;
        dust.StartColor = Color.FromHex(0xC9A77C, 0.55f);
        // Opacity ends at 0, so the growing puffs fade out instead of vanishing suddenly at the
        // end of their life.
        dust.EndColor = Color.FromHex(0xD8C3A0, 0f);

        // World labels: one facing the camera, one painted on the jib's plane.
        var sign = scene.CreateObject("Sign");
        sign.Transform.Position = new Vector3(3.6f, 3.3f, 0);
        var signText = sign.AddComponent<WorldText>();
        signText.Text = "HOOK";
        signText.Size = 0.6f;
        signText.Billboard = true;
        signText.Color = Palette.MachineYellow;
        var board = scene.CreateObject("Board");
        // The mast is 0.8 deep, so its face lies at z -0.4; the text is placed 0.05 in front of it
        // to stay visible.
        board.Transform.Position = new Vector3(-3f, 6.5f, -0.45f);
        var boardText = board.AddComponent<WorldText>();
        boardText.Text = "HEAVY\nWORKS";
        boardText.Size = 0.55f;
        boardText.Color = Color.White;
        // Rope and hook are separate objects with no parent link, so moving one does not move the
        // other. GalleryMotion is given both for that reason.
        sway.rope = rope;
        sway.hook = hook.Transform;
    }

    /// <summary>
    /// Only the position is set, with rotation and scale left as created, so the mesh's own
    /// dimensions are its size in the world. The renderer is returned so that callers can turn off
    /// shadows or reach the Transform.
    /// </summary>
    private static MeshRenderer Renderer(Scene scene, string name, Mesh mesh, Material material, Vector3 position)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Takes no pivot, unlike UiBuild.Element. Callers that need a certain edge at the given
    /// position set Pivot on the returned rect.
    /// </summary>
    private static UiRect Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.Owner.Scene.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorAt(anchor);
        rect.Position = position;
        rect.Size = size;
        return rect;
    }

    /// <summary>
    /// Each slot takes 130, plus 10 for the closing margin: five slots make 660. The count must be
    /// higher than the largest slot used, or buttons stick out past the background.
    /// </summary>
    private static UiRect Strip(Transform parent, string name, Vector2 anchor, Vector2 position, int count)
    {
        var strip = Element(parent, name, anchor, position, new Vector2((count * 130) + 10, 140));
        var back = strip.Owner.AddComponent<UiImage>();
        back.Color = Shade;
        back.CornerRadius = 24;
        back.RaycastTarget = false;
        return strip;
    }

    /// <summary>
    /// Slot 0 starts at x 10 and slot 4 at 530. Buttons are 120 wide, so the last ends at 650 in a
    /// strip of 660, with 10 between neighbours. The step of 130 must match the one in Strip.
    /// </summary>
    private static UiRect IconButton(UiRect strip, string name, Icon icon, int slot) =>
        IconButtonAt(strip.Transform, name, icon, new Vector2(0, 0.5f), new Vector2(10 + (slot * 130), 0), 120, pivot: new Vector2(0, 0.5f));

    private static UiRect IconButtonAt(Transform parent, string name, Icon icon, Vector2 anchor, Vector2 position, float size, Vector2? pivot = null)
    {
        var rect = Element(parent, name, anchor, position, new Vector2(size, size));
        // Without a pivot, the rect keeps the one it has after AnchorAt.
        if (pivot is { } p)
        {
            rect.Pivot = p;
        }
        Tiled(rect, icon, Color.White);
        return rect;
    }

    /// <summary>A button: a dark rounded tile with the icon on it.</summary>
    private static void Tiled(UiRect rect, Icon icon, Color iconColor)
    {
        var tile = rect.Owner.AddComponent<UiImage>();
        tile.Color = Tile;
        tile.CornerRadius = 22;
        rect.Owner.AddComponent<UiButton>();
        var glyph = Element(rect.Transform, "Icon", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The inset is fixed, not scaled: a 120 tile leaves 84 for the icon, a 110 gear tile 74. A
        // tile of 36 or less would leave no room.
        glyph.Stretch(18, 18, 18, 18);
        var img = glyph.Owner.AddComponent<UiImage>();
        img.Sprite = Icons.Sprite(icon);
        img.Color = iconColor;
        // The icon lies over the tile, so it lets the pointer through to the object holding the
        // UiButton.
        img.RaycastTarget = false;
    }
}
