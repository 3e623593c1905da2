/*
 * Builds the in-game HUD as one tree of UI objects and returns the widgets that machine code
 * reads. Build makes the root, its canvas and the GUIController first, then one group of widgets
 * per regime, and stores each group in the controller's fields so that it can be switched as a
 * whole. The groups tied to a regime and the pop-up panels start inactive. Widgets carry action or
 * axis names through BoundWidget, while the bindings are used here only to word the key hints.
 * Layout is in reference pixels with y growing downwards: (0, 0) is top left and (1, 1) bottom
 * right, so offsets from the bottom or right edge are negative.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.UI;
using static Heavyworks.Game.Content.UiBuild;

namespace Heavyworks.Game.Content;

/// <summary>
/// The widgets of the game scene's HUD that the machines and the level set-up read: hand them to the machine
/// controllers when a level is set up (the crane's boom, telescope and rope sliders and tower joystick, the
/// excavator's arm sliders and tower joystick, the mixer's pouring lever).
/// </summary>
public sealed record HudControls
{
    public required GUIController Gui { get; init; }
    public required Canvas Canvas { get; init; }
    public required UiJoystick CraneTower { get; init; }
    public required UiScrollbar CraneBoom { get; init; }
    public required UiScrollbar CraneTelescope { get; init; }
    public required UiScrollbar CraneRope { get; init; }
    public required UiButton Grab { get; init; }
    public required UiJoystick ExcavatorTower { get; init; }
    public required UiScrollbar ExcavatorMainArm { get; init; }
    public required UiScrollbar ExcavatorSecondArm { get; init; }
    public required UiScrollbar ExcavatorBucket { get; init; }
    public required UiJoystick ExcavatorTravel { get; init; }
    /// <summary>
    /// Rests at 1 and is pulled down from there, so code that reads it has to treat 1, not 0, as
    /// idle.
    /// </summary>
    public required UiLever ConcreteLever { get; init; }
    /// <summary>
    /// The object that holds DefaultGear and GearToggle, not a button; the same object is stored in
    /// the controller's gearbox field.
    /// </summary>
    public required SceneObject Gearbox { get; init; }
    /// <summary>
    /// Built without virtual axes on the joystick itself, so its position has to be read from the
    /// widget. Its group starts inactive, with the arrows showing instead.
    /// </summary>
    public required UiJoystick SteeringWheel { get; init; }

    /// <summary>
    /// Hands the operating controls to a machine's controllers: the crane's boom, telescope and rope sliders and its
    /// tower joystick, or the excavator's three arm sliders (its tower and travel read their virtual axes, which the
    /// HUD's joysticks feed). Machines without operating controls are left alone.
    /// </summary>
    public void ConnectMachine(SceneObject? machine)
    {
        // A null machine is accepted and changes nothing, so a caller needs no check of its own.
        if (machine is null)
        {
            return;
        }
        // The search covers inactive children too, so a controller on a part that is switched off
        // is still wired. The crane and excavator checks are independent: a machine with both
        // controllers gets both sets.
        if (machine.GetComponentInChildren<CraneController>(includeInactive: true) is { } crane)
        {
            // The controller's names differ from the HUD's: hole is the boom, small the telescope
            // and hook the rope. Swapping two of them compiles, as the three are the same type,
            // but would make a slider move the wrong part.
            crane.holeCraneControl = CraneBoom;
            crane.smallCraneControl = CraneTelescope;
            crane.hookCraneControl = CraneRope;
            crane.towerControl = CraneTower;
        }
        if (machine.GetComponentInChildren<ExcavatorController>(includeInactive: true) is { } excavator)
        {
            // Same pairing as for the crane: hole is the main arm, small the second arm and scoop
            // the bucket.
            excavator.holeArmControls = ExcavatorMainArm;
            excavator.smallArmControls = ExcavatorSecondArm;
            excavator.scoopControls = ExcavatorBucket;
        }
    }
}

/// <summary>
/// Lays out the game's HUD canvas: the top bar (pause, camera, level and progress, the regime button), the mission
/// slides, the driving controls (steering arrows or wheel by the steering type, pedals, gear selector, handbrake,
/// horn), the excavator's travel stick, each machine's operating controls, and the pause, win, lose, crash and
/// loading panels. Every control answers to its keys and pad buttons too.
/// </summary>
public static class HudBuilder
{
    /// <summary>
    /// Gap between the screen edge and the controls along it, in reference pixels. Neighbours are
    /// placed relative to it as well: the steering wheel ends at 36 + 330 = 366 and the horn starts
    /// at 36 + 400 = 436, so changing the margin moves both together.
    /// </summary>
    private const float Margin = 36f;

    /// <summary>
    /// Creates the whole HUD in the scene; each call adds another root. The order matters in
    /// places: the GUIController has to exist before buttons subscribe to its methods, the crane's
    /// hints before the task line that refers to them, and the pause button before the panels that
    /// tie its key to it.
    /// </summary>
    public static HudControls Build(Scene scene)
    {
        var root = scene.CreateObject("HUD");
        var canvas = root.AddComponent<Canvas>();
        // The controls card gets a canvas at this value plus one, here 11, so raising the HUD's
        // order raises the card with it.
        canvas.SortOrder = 10;
        var gui = root.AddComponent<GUIController>();
        var bindings = GameInput.BindingsOf(scene);

        // Always there while playing: pause, camera, level and progress.
        var statics = Stretched(root.Transform, "StaticInterface");
        // The strip fits its two buttons exactly: 12 + 112 = 124 for the first, a gap of 8, then
        // 132 + 112 = 244, which leaves 12 of the 256 on the right. A third button needs a wider
        // strip.
        var strip = Element(statics, "TopLeft", Vector2.Zero, new Vector2(Margin - 8, Margin - 8), new Vector2(256, 136), pivot: Vector2.Zero);
        Fill(strip, Shade, 30f);
        var pause = IconButton(strip.Transform, "Pause", Icon.Pause, new Vector2(0, 0.5f), new Vector2(12, 0), 112, pivot: new Vector2(0, 0.5f));
        // No BoundWidget here, unlike the camera button: the pause key is handled by HudPauseKey,
        // set up in Panels, because the same key also has to resume.
        pause.Owner.AddComponent<PauseButton>();
        var camera = IconButton(strip.Transform, "Camera", Icon.Camera, new Vector2(0, 0.5f), new Vector2(132, 0), 112, pivot: new Vector2(0, 0.5f));
        camera.Owner.AddComponent<CameraButton>();
        camera.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.Camera;

        var info = Element(statics, "Info", new Vector2(0.5f, 0), new Vector2(0, Margin - 8), new Vector2(420, 118), pivot: new Vector2(0.5f, 0));
        Fill(info, Shade, 30f);
        var level = Label(info.Transform, "LevelCaption", "", 44, Yellow, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(400, 56), pivot: new Vector2(0.5f, 0));
        var progress = Label(info.Transform, "Progress", "", 34, Color.White, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(400, 44), pivot: new Vector2(0.5f, 1));
        gui.staticInterface = statics.Owner;
        // The controller gets the caption's object but, on the next line, the progress text
        // component itself. Both start empty.
        gui.currentLevel = level.Owner;
        gui.missionProgress = progress;

        // Driving.
        var driveController = Stretched(root.Transform, "DriveController");
        // The outer group stays active and holds two alternatives, the wheeled driving controls
        // and the excavator's travel controls, each switched on its own. Both start off, so a
        // regime change has to activate one of them before driving controls appear.
        var drive = Stretched(driveController, "DriveRegime");
        var driveInput = drive.Owner.AddComponent<HudDriveInput>();
        var arrows = Stretched(drive, "Arrows");
        // The arrows are 170 wide and placed 190 apart, which leaves 20 between them; the second
        // ends at 36 + 190 + 170 = 396, short of the horn at 436.
        driveInput.left = HeldIcon(arrows, "SteerLeft", Icon.ArrowLeft, new Vector2(0, 1), new Vector2(Margin, -Margin), 170);
        driveInput.right = HeldIcon(arrows, "SteerRight", Icon.ArrowRight, new Vector2(0, 1), new Vector2(Margin + 190, -Margin), 170);
        driveInput.arrowsGroup = arrows.Owner;
        var wheelGroup = Stretched(drive, "Wheel");
        // With both axes null, Joystick adds no binding and the stick names no virtual axis. The
        // BoundWidget added below supplies only the horizontal keys, and HudDriveInput gets the
        // widget itself.
        var wheel = Joystick(wheelGroup, "SteeringWheel", new Vector2(Margin, -Margin), 330, horizontal: null, vertical: null, Icon.SteeringWheel);
        wheel.KnobSize = 0.26f;
        var wheelKeys = wheel.Owner.AddComponent<BoundWidget>();
        wheelKeys.HorizontalAxis = GameBindings.Steer;
        driveInput.wheel = wheel;
        driveInput.wheelGroup = wheelGroup.Owner;
        // Arrows are the starting choice. HudDriveInput holds both groups, so it can swap them for
        // the steering type without the rest of the driving controls changing.
        wheelGroup.Owner.SetActive(false);
        // The horn is a child of the driving group and not of the arrows or the wheel, so it
        // remains whichever of the two is shown.
        Horn(drive, new Vector2(Margin + 400, -Margin - 20));

        // Children are placed from this box's bottom right corner. Going left, the gas takes 0 to
        // 180, the brake 200 to 370 and the gear selector 400 to 520 of the 560; the handbrake
        // stands above the selector, from 150 to 270 of the 300 in height.
        var pedals = Element(drive, "Pedals", Vector2.One, new Vector2(-Margin, -Margin), new Vector2(560, 300), pivot: Vector2.One);
        driveInput.brake = Pedal(pedals.Transform, "Brake", UiTexts.Get("HudBrake"), new Vector2(-200, 0), new Vector2(170, 220), Palette.SteelLight);
        driveInput.gas = Pedal(pedals.Transform, "Gas", UiTexts.Get("HudGas"), Vector2.Zero, new Vector2(180, 290), Yellow);
        var gearbox = Gearbox(pedals.Transform, new Vector2(-400, 0));
        driveInput.handbrake = HeldText(pedals.Transform, "Handbrake", UiTexts.Get("HudHandbrake"), new Vector2(-400, -150), 120, Danger);
        gui.gearbox = gearbox;
        gui.driveController = driveController.Owner;
        gui.driveRegime = drive.Owner;
        drive.Owner.SetActive(false);

        var excavatorDrive = Stretched(driveController, "ExcavatorControllers");
        // Both axes are given, so Joystick binds the keys of both and the stick feeds two virtual
        // axes.
        var travel = Joystick(excavatorDrive, "Travel", new Vector2(Margin, -Margin), 340,
            GameBindings.ExcavatorMovingHorizontal, GameBindings.ExcavatorMovingVertical, Icon.Ring);
        Caption(travel.Transform, UiTexts.Get("HudTravel"));
        // A second horn of its own, since the first is hidden together with the wheeled driving
        // group.
        Horn(excavatorDrive, new Vector2(Margin + 400, -Margin - 20));
        gui.excavatorControllers = excavatorDrive.Owner;
        excavatorDrive.Owner.SetActive(false);

        // Operating the crane and the excavator: small controls along the edges, so the middle shows the work.
        var crane = Stretched(root.Transform, "CraneRegime");
        // The vertical axis is null because the tower only turns. For the same reason the caption
        // lists the left key first, while the sliders list the up key first.
        var craneTower = Joystick(crane, "Tower", new Vector2(Margin, -Margin), OperatingStick, GameBindings.CraneHorizontal, null, Icon.Ring);
        Caption(craneTower.Transform, UiTexts.Get("HudTower") + "  " + AxisKeys(bindings, GameBindings.OperateCraneSet, GameBindings.CraneHorizontal, leftFirst: true));
        // SliderCard returns its bars in the order of this list, and the record at the end of
        // Build reads them by index as boom, telescope and rope. A change of order here has to be
        // repeated there.
        var craneBars = SliderCard(crane, "Sliders",
            [(GameBindings.CraneBoom, "HudBoom"), (GameBindings.CraneTelescope, "HudTelescope"), (GameBindings.CraneRope, "HudRope")], bindings,
            GameBindings.OperateCraneSet);
        // The grab button sits on the right edge above the sliders, its key under it.
        var grab = IconButton(crane, "Grab", Icon.Grab, Vector2.One, new Vector2(-Margin, -Margin - SliderCardSize.Y - 60), 104, pivot: Vector2.One);
        grab.Owner.AddComponent<GrabbButton>();
        grab.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.Grab;
        // The tab hangs 6 below the button and is 34 high, so it uses 40 of the 60 pixels left
        // between the button and the slider card. A taller tab would run into the card.
        HintAtRightEdge(grab.Transform, KeyHint(bindings, GameBindings.OperateCraneSet, GameBindings.Grab, 1));
        // The component sits on the crane's group, not on the hint card: the card starts inactive
        // and is reached through the panel field.
        var hints = crane.Owner.AddComponent<CraneHints>();
        var hintCard = Element(crane, "Hint", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(900, 64), pivot: new Vector2(0.5f, 0));
        Fill(hintCard, Shade, 20f);
        hints.text = Text(hintCard.Transform, "Text", "", 34, Yellow);
        hints.panel = hintCard.Owner;
        hints.loadOnHook = UiTexts.Get("HintLoadOnHook");
        hints.pickUp = UiTexts.Get("HintPickUp");
        // The sentence takes only the keyboard part of the hint: "R · Pad Back" is cut at the
        // separator and gives "R". Without a pad part the whole text is kept, and an unbound
        // control gives an empty string, for which Split still returns one element.
        hints.release = string.Format(System.Globalization.CultureInfo.InvariantCulture, UiTexts.Get("HintRelease"),
            KeyHint(bindings, GameBindings.OperateCraneSet, GameBindings.Grab, 1).Split(" · ")[0]);
        hintCard.Owner.SetActive(false);
        gui.craneRegime = crane.Owner;
        crane.Owner.SetActive(false);
        // Comes after the crane's block because the task line needs the CraneHints made there; the
        // two share one spot on the screen.
        TaskLineCard(root, hints, bindings);

        var excavator = Stretched(root.Transform, "ExcavatorRegime");
        var excavatorTower = Joystick(excavator, "Tower", new Vector2(Margin, -Margin), OperatingStick, GameBindings.ExcavatorHorizontal, null, Icon.Ring);
        Caption(excavatorTower.Transform, UiTexts.Get("HudTower") + "  " + AxisKeys(bindings, GameBindings.OperateExcavatorSet, GameBindings.ExcavatorHorizontal, leftFirst: true));
        // Read by index at the end of Build as main arm, second arm and bucket, so the order of
        // this list matters as it does for the crane.
        var excavatorBars = SliderCard(excavator, "Sliders",
            [(GameBindings.ExcavatorMainArm, "HudArm"), (GameBindings.ExcavatorSecondArm, "HudSecondArm"), (GameBindings.ExcavatorBucket, "HudBucket")], bindings,
            GameBindings.OperateExcavatorSet);
        gui.excavatorRegime = excavator.Owner;
        excavator.Owner.SetActive(false);

        // Operating the concrete mixer: the pouring lever, pulled down to pour.
        var mixer = Stretched(root.Transform, "ConcreteMixerRegime");
        var leverCard = Element(mixer, "LeverCard", Vector2.One, new Vector2(-Margin, -Margin), new Vector2(220, 480), pivot: Vector2.One);
        Fill(leverCard, Shade, 30f);
        var leverRect = Element(leverCard.Transform, "ConcreteLever", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(140, 360), pivot: new Vector2(0.5f, 0));
        // Drawn fully transparent: the fill is here to catch the pointer over the lever's area,
        // not to be seen.
        Fill(leverRect, Color.Clear, 0f, catchesPointer: true);
        var lever = leverRect.Owner.AddComponent<UiLever>();
        // The starting value, the lever's RestValue and the RestValue of its key binding are all 1
        // and have to stay equal. If one differed, the lever would settle at a different point
        // after a key press than after a drag, or start away from rest.
        lever.Value = 1f;
        lever.SpringBack = true;
        lever.RestValue = 1f;
        lever.FillColor = Palette.Concrete.WithAlpha(0.95f);
        lever.KnobColor = Palette.SafetyOrange;
        var leverKeys = leverRect.Owner.AddComponent<BoundWidget>();
        // Bound as the minus side because pouring lowers the value from its rest at 1.
        leverKeys.MinusAction = GameBindings.ConcreteLever;
        leverKeys.RestValue = 1f;
        leverRect.Owner.AddComponent<LeverConcrete>();
        Label(leverCard.Transform, "Caption", UiTexts.Get("HudPour") + "  " + KeyHint(bindings, GameBindings.OperateConcreteMixerSet, GameBindings.ConcreteLever, 1), 28, Color.White,
            new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(210, 40), pivot: new Vector2(0.5f, 1));
        gui.concreteMixerRegime = mixer.Owner;
        mixer.Owner.SetActive(false);

        // The regime button: its picture is the regime a press switches to.
        var regimeRect = Element(root.Transform, "ChangeRegime", new Vector2(1, 0), new Vector2(-Margin - 14, Margin + 6), new Vector2(124, 124), pivot: new Vector2(1, 0));
        // No sprite is set on the image here; the pictures for it are handed to the controller
        // below.
        var regimeImage = regimeRect.Owner.AddComponent<UiImage>();
        regimeImage.Color = Yellow;
        regimeImage.PreserveAspect = true;
        var regime = regimeRect.Owner.AddComponent<UiButton>();
        // Needs the controller's method, which is why the GUIController is created at the top. The
        // key reaches the same button through the BoundWidget's ClickAction.
        regime.Clicked += gui.SwitchRegime;
        regimeRect.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.Regime;
        var ring = Element(regimeRect.Transform, "Ring", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Negative insets push the ring 14 outside the button on each side, so it is 124 + 28 =
        // 152 across. The button's extra 14 from the right edge makes up for this and puts the
        // ring's outer edge exactly at the margin.
        ring.Stretch(-14, -14, -14, -14);
        var ringImage = Fill(ring, Color.White.WithAlpha(0.9f));
        ringImage.Sprite = Icons.Sprite(Icon.Ring);
        gui.changeRegime = regimeRect.Owner;
        // The NonDrive pictures show the machine's tool and so offer operating; the three Drive
        // fields get the same picture and offer the way back to driving.
        gui.craneNonDrive = Icons.Sprite(Icon.CraneHook);
        gui.excavatorNonDrive = Icons.Sprite(Icon.ExcavatorBucket);
        gui.concreteMixerNonDrive = Icons.Sprite(Icon.MixerDrum);
        gui.craneDrive = Icons.Sprite(Icon.Drive);
        gui.excavatorDrive = Icons.Sprite(Icon.Drive);
        gui.concreteMixerDrive = Icons.Sprite(Icon.Drive);
        regimeRect.Owner.SetActive(false);

        // Cargo-crash notice.
        var crash = Element(root.Transform, "CargoCrash", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(640, 100), pivot: new Vector2(0.5f, 0));
        Fill(crash, Danger.WithAlpha(0.92f), 26f);
        Text(crash.Transform, "Text", UiTexts.Get("HudCrash"), 52, Color.White);
        gui.cargoCrash = crash.Owner;
        crash.Owner.SetActive(false);

        gui.missionText = MissionSlides(root.Transform, gui, bindings);

        Panels(scene, canvas.SortOrder, root, gui, bindings, pause);

        // The members are required, so a control added to the record but not set here is a compile
        // error. The slider indexes are not checked in that way and rely on the order of the lists
        // above.
        return new HudControls
        {
            Gui = gui,
            Canvas = canvas,
            CraneTower = craneTower,
            CraneBoom = craneBars[0],
            CraneTelescope = craneBars[1],
            CraneRope = craneBars[2],
            Grab = grab,
            ExcavatorTower = excavatorTower,
            ExcavatorMainArm = excavatorBars[0],
            ExcavatorSecondArm = excavatorBars[1],
            ExcavatorBucket = excavatorBars[2],
            ExcavatorTravel = travel,
            ConcreteLever = lever,
            Gearbox = gearbox,
            SteeringWheel = wheel,
        };
    }

    /// <summary>
    /// Builds the slide panel, hidden, and returns only its object. The controller gets no
    /// reference to the text, so the order in which the texts are created is part of the contract.
    /// </summary>
    private static SceneObject MissionSlides(Transform root, GUIController gui, InputBindings bindings)
    {
        var panel = Element(root, "MissionText", new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(1300, 380));
        Fill(panel, Card, 32f, catchesPointer: true);
        // The slide's words are the panel's first text.
        var body = Element(panel.Transform, "Body", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Element gives the body a single anchor point; spreading the anchors over the whole panel
        // makes the insets below count from its edges. They clear the heading, which ends at 30 +
        // 60 = 90 of the 100 on top, and the buttons, which reach 30 + 84 = 114 of the 120 at the
        // bottom.
        body.AnchorMin = Vector2.Zero;
        body.AnchorMax = Vector2.One;
        body.Stretch(60, 100, 60, 120);
        var text = body.Owner.AddComponent<UiText>();
        text.FontSize = 40;
        text.WrapWords = true;
        text.Color = Color.White;
        var band = Element(panel.Transform, "Band", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(1300, 12), pivot: new Vector2(0.5f, 0));
        Fill(band, Yellow, 6f);
        // Has to be created after the body: as the panel's first text, the heading would be taken
        // for the slide's words. The button captions follow for the same reason.
        Label(panel.Transform, "Heading", UiTexts.Get("HudMission"), 44, Yellow, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(800, 60), pivot: new Vector2(0.5f, 0));
        var next = TextButton(panel.Transform, "Next", UiTexts.Get("HudNext"), new Vector2(1, 1), new Vector2(-40, -30), new Vector2(260, 84), primary: true, fontSize: 40, pivot: Vector2.One);
        next.Clicked += gui.ShowNextSlide;
        next.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.NextSlide;
        Hint(next.Transform, KeyHint(bindings, GameBindings.UiSet, GameBindings.NextSlide, 1));
        var close = TextButton(panel.Transform, "Close", UiTexts.Get("HudClose"), new Vector2(0, 1), new Vector2(40, -30), new Vector2(220, 84), fontSize: 36, pivot: new Vector2(0, 1));
        // Closing the slides has no key of its own; only Next is bound.
        close.Clicked += gui.CloseSlides;
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    /// <summary>
    /// The panels over the HUD: pause (opened by <paramref name="pause"/> and its key), win, lose, the controls card
    /// on its own canvas above the HUD's (drawn at <paramref name="sortOrder"/> + 1) and the loading panel.
    /// </summary>
    private static void Panels(Scene scene, int sortOrder, SceneObject root, GUIController gui, InputBindings bindings, UiButton pause)
    {
        // The pause panel hands back two of its buttons because their wiring lies outside it: Play
        // is needed by the pause key and Controls by the controls card.
        var (pausePanel, playButton, controlsButton) = PausePanel(root.Transform, bindings);
        gui.pausePanel = pausePanel;
        gui.winPanel = EndPanel(root.Transform, "WinPanel", UiTexts.Get("HudWinTitle"), UiTexts.Get("HudWinText"), Good, next: true, bindings);
        gui.losePanel = EndPanel(root.Transform, "LosePanel", UiTexts.Get("HudLoseTitle"), UiTexts.Get("HudLoseText"), Danger, next: false, bindings);
        // The path depends on the names "Card" and "Text" given in EndPanel. Renaming either there
        // would leave loseText null with no error at this point.
        gui.loseText = gui.losePanel.FindChild("Card/Text")?.GetComponent<UiText>();
        ControlsCardCanvas(scene, sortOrder + 1, root, controlsButton);
        gui.loadingPanel = Loading(root.Transform);

        // Sits on the HUD's root and not on the pause panel, which is inactive until the game is
        // paused. It gets both buttons, since one key has to open and close the panel.
        var pauseKey = root.AddComponent<HudPauseKey>();
        pauseKey.pauseButton = pause;
        pauseKey.playButton = playButton;
        pauseKey.pausePanel = pausePanel;
    }

    /// <summary>
    /// The task line under the level caption, in the crane's hint's place (its hints take the line's place while
    /// they show), with the regime key and the mixer's lever key in its words.
    /// </summary>
    private static void TaskLineCard(SceneObject root, CraneHints hints, InputBindings bindings)
    {
        // Same position and size as the crane's hint card, so the two must not show together;
        // TaskLine gets the CraneHints to tell when to give way.
        var card = Element(root.Transform, "TaskLine", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(900, 64), pivot: new Vector2(0.5f, 0));
        Fill(card, Shade, 20f);
        // Added to the root because the card itself is switched off and on.
        var task = root.AddComponent<TaskLine>();
        task.text = Text(card.Transform, "Text", "", 34, Color.White);
        task.panel = card.Owner;
        task.craneHints = hints;
        // Only the keyboard part goes into the sentence, cut off at the separator that KeyHint
        // puts before the pad's part.
        string regime = KeyHint(bindings, GameBindings.UiSet, GameBindings.Regime, 1).Split(" · ")[0];
        string lever = KeyHint(bindings, GameBindings.OperateConcreteMixerSet, GameBindings.ConcreteLever, 1).Split(" · ")[0];
        // Puts the key's name into the text's placeholder, so translated texts can place it where
        // their grammar needs it.
        string Words(string key, string keys) => string.Format(System.Globalization.CultureInfo.InvariantCulture, UiTexts.Get(key), keys);
        // Each pair holds the words shown while driving, then those shown while operating. The
        // regime key is named in the half where the player has to switch: for Drive that is the
        // second, for the other kinds the first. Digging and both kinds of filling share one
        // driving sentence. A new kind needs an entry here to have words.
        task.lines = new()
        {
            [TaskLine.Kind.Drive] = (UiTexts.Get("TaskDrive"), Words("TaskDriveOperating", regime)),
            [TaskLine.Kind.Loads] = (Words("TaskLoadsDriving", regime), UiTexts.Get("TaskLoads")),
            [TaskLine.Kind.Pour] = (Words("TaskPourDriving", regime), Words("TaskPour", lever)),
            [TaskLine.Kind.Dig] = (Words("TaskDigDriving", regime), UiTexts.Get("TaskDig")),
            [TaskLine.Kind.FillWithEarth] = (Words("TaskDigDriving", regime), UiTexts.Get("TaskFillWithEarth")),
            [TaskLine.Kind.FillWithGarbage] = (Words("TaskDigDriving", regime), UiTexts.Get("TaskFillWithGarbage")),
        };
        card.Owner.SetActive(false);
    }

    private static (SceneObject Panel, UiButton Play, UiButton Controls) PausePanel(Transform root, InputBindings bindings)
    {
        var panel = Backdrop(root, "PausePanel", new Color(0.04f, 0.05f, 0.07f, 0.55f));
        // The rows fill the card from the top: title 60 to 170, Play 220 to 330, Restart and Menu
        // 370 to 466, Controls 530 to 620 of the 660. Another row needs a higher card.
        var card = CardAt(panel.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 660));
        Label(card.Transform, "Title", UiTexts.Get("HudPaused"), 84, Yellow, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(700, 110), pivot: new Vector2(0.5f, 0));
        var play = TextButton(card.Transform, "Play", UiTexts.Get("HudResume"), new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(520, 110), primary: true, fontSize: 52, pivot: new Vector2(0.5f, 0));
        // Gets no BoundWidget although its hint shows the pause key: HudPauseKey handles that key
        // for both the pause and the play button.
        play.Owner.AddComponent<PlayButton>();
        Hint(play.Transform, KeyHint(bindings, GameBindings.UiSet, GameBindings.Pause, 1));
        PanelButton(card.Transform, "Restart", UiTexts.Get("HudRestart"), new Vector2(-135, 370), GameBindings.Restart, bindings).Owner.AddComponent<Restart>();
        PanelButton(card.Transform, "Menu", UiTexts.Get("HudMenu"), new Vector2(135, 370), GameBindings.Menu, bindings).Owner.AddComponent<MenuButton>();
        // Has no handler yet; ControlsCardCanvas subscribes to it once the card exists.
        var controls = TextButton(card.Transform, "Controls", UiTexts.Get("HudControls"), new Vector2(0.5f, 0), new Vector2(0, 530), new Vector2(520, 90), fontSize: 40, pivot: new Vector2(0.5f, 0));
        panel.Owner.SetActive(false);
        return (panel.Owner, play, controls);
    }

    /// <summary>
    /// The controls card on a canvas of its own above the HUD's (at <paramref name="sortOrder"/>), so that no stick or
    /// slider of the HUD is drawn over it; the pause panel's Controls button brings it back.
    /// </summary>
    private static void ControlsCardCanvas(Scene scene, int sortOrder, SceneObject root, UiButton controlsButton)
    {
        // Created at the top level of the scene, not under the HUD, so switching the HUD's object
        // off does not hide it.
        var cardRoot = scene.CreateObject("ControlsCardCanvas");
        cardRoot.AddComponent<Canvas>().SortOrder = sortOrder;
        // Only the visuals go on this canvas. The ControlsCard component is added to the HUD's
        // root, which stays active while the panel is hidden.
        var card = ControlsCardPanel(cardRoot.Transform, root);
        controlsButton.Clicked += card.ShowAgain;
    }

    /// <summary>Rows a controls card has room for.</summary>
    private const int CardRows = 12;

    /// <summary>
    /// The controls card: a picture of the machine's part on the left, a row per control (what it moves, its keys,
    /// its pad buttons) on the right, and a close button; a click anywhere on it closes it too.
    /// </summary>
    private static ControlsCard ControlsCardPanel(Transform root, SceneObject owner)
    {
        // Created before the widgets because the backdrop and the close button subscribe to its
        // Close method.
        var controls = owner.AddComponent<ControlsCard>();
        var panel = Backdrop(root, "ControlsCard", new Color(0.04f, 0.05f, 0.07f, 0.6f));
        panel.Owner.AddComponent<UiButton>().Clicked += controls.Close;
        var card = CardAt(panel.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 960));
        var band = Element(card.Transform, "Band", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1400, 14), pivot: new Vector2(0.5f, 0));
        Fill(band, Yellow, 7f);
        controls.title = Label(card.Transform, "Title", "", 60, Yellow, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(1300, 80), pivot: new Vector2(0.5f, 0));

        var pictureTile = Element(card.Transform, "Picture", Vector2.Zero, new Vector2(50, 150), new Vector2(260, 260), pivot: Vector2.Zero);
        Fill(pictureTile, Tile, 40f);
        var pictureRect = Element(pictureTile.Transform, "Image", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        pictureRect.Stretch(30, 30, 30, 30);
        controls.picture = pictureRect.Owner.AddComponent<UiImage>();
        controls.picture.Color = Yellow;
        controls.picture.PreserveAspect = true;
        // Keyed by binding set, so the card can pick its picture from the set it describes. A set
        // without an entry here has no picture.
        controls.pictures = new Dictionary<string, Sprite>
        {
            [GameBindings.OperateCraneSet] = Icons.Sprite(Icon.CraneHook),
            [GameBindings.OperateExcavatorSet] = Icons.Sprite(Icon.ExcavatorBucket),
            [GameBindings.OperateConcreteMixerSet] = Icons.Sprite(Icon.MixerDrum),
            [GameBindings.DriveSet] = Icons.Sprite(Icon.SteeringWheel),
            [GameBindings.DriveExcavatorSet] = Icons.Sprite(Icon.Drive),
        };
        Label(card.Transform, "Intro", UiTexts.Get("CardIntro"), 28, Muted, Vector2.Zero, new Vector2(50, 430), new Vector2(260, 300), pivot: Vector2.Zero)
            .WrapWords = true;

        // The column headings use the same offsets as the cells inside a row, 410 for the keys and
        // 750 for the pad, counted from left. Moving a column means changing both.
        const float left = 350f, rowTop = 150f, rowHeight = 54f;
        Label(card.Transform, "KeyboardHeading", UiTexts.Get("SettingsKeyboard"), 30, Muted, Vector2.Zero, new Vector2(left + 410, rowTop - 50), new Vector2(330, 44), TextAlignment.Left, Vector2.Zero);
        Label(card.Transform, "GamepadHeading", UiTexts.Get("SettingsGamepad"), 30, Muted, Vector2.Zero, new Vector2(left + 750, rowTop - 50), new Vector2(280, 44), TextAlignment.Left, Vector2.Zero);
        // The four arrays run in parallel: one index is one row. The row objects are kept as well,
        // so a row can be hidden with its background.
        controls.rows = new SceneObject[CardRows];
        controls.rowWhat = new UiText[CardRows];
        controls.rowKeys = new UiText[CardRows];
        controls.rowPad = new UiText[CardRows];
        for (int i = 0; i < CardRows; i++)
        {
            // The last row, index 11, runs from 150 + 11 × 54 = 744 to 792, and the close button
            // starts at 960 - 70 - 90 = 800. More rows would overlap the button unless the card
            // grows or the rows shrink.
            var row = Element(card.Transform, "Row" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero,
                new Vector2(left, rowTop + i * rowHeight), new Vector2(1020, rowHeight - 6), pivot: Vector2.Zero);
            Fill(row, i % 2 == 0 ? Tile : Color.Clear, 12f);
            controls.rowWhat[i] = Label(row.Transform, "What", "", 32, Color.White, Vector2.Zero, new Vector2(16, 0), new Vector2(390, rowHeight - 6), TextAlignment.Left, Vector2.Zero);
            controls.rowKeys[i] = Label(row.Transform, "Keys", "", 32, Yellow, Vector2.Zero, new Vector2(410, 0), new Vector2(330, rowHeight - 6), TextAlignment.Left, Vector2.Zero);
            controls.rowPad[i] = Label(row.Transform, "Pad", "", 30, Muted, Vector2.Zero, new Vector2(750, 0), new Vector2(260, rowHeight - 6), TextAlignment.Left, Vector2.Zero);
            controls.rows[i] = row.Owner;
        }

        var close = TextButton(card.Transform, "Close", UiTexts.Get("CardClose"), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(420, 90), primary: true, fontSize: 44, pivot: new Vector2(0.5f, 1));
        close.Clicked += controls.Close;
        controls.closeHint = Label(close.Transform, "Hint", "", 24, Muted, new Vector2(0.5f, 1), new Vector2(0, 6), new Vector2(600, 34), pivot: new Vector2(0.5f, 0));
        controls.panel = panel.Owner;
        panel.Owner.SetActive(false);
        // Returned so that the caller can connect the pause panel's Controls button to ShowAgain.
        return controls;
    }

    /// <summary>
    /// Builds either end panel: with next set, the win panel with its record line and Next level
    /// button, otherwise the shorter lose layout. It returns the panel hidden.
    /// </summary>
    private static SceneObject EndPanel(Transform root, string name, string title, string text, Color accent, bool next, InputBindings bindings)
    {
        var panel = Backdrop(root, name, new Color(0.04f, 0.05f, 0.07f, 0.5f));
        // The win panel has the time of the win and its stars under the text.
        float record = next ? RecordBuild.WinLineHeight : 0f;
        // The card grows by the height of the record line, and what lies below that line moves
        // down by the same amount, so the win layout holds together if WinLineHeight changes. For
        // the lose panel the extra is 0.
        var card = CardAt(panel.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 620 + record));
        var band = Element(card.Transform, "Band", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(900, 16), pivot: new Vector2(0.5f, 0));
        Fill(band, accent, 8f);
        Label(card.Transform, "Title", title, 84, accent, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(860, 110), pivot: new Vector2(0.5f, 0));
        Label(card.Transform, "Text", text, 38, Color.White, new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(820, 60), pivot: new Vector2(0.5f, 0));
        if (next)
        {
            // Starts where the text above ends, at 190 + 60 = 250.
            RecordBuild.WinLine(card.Transform, 250);
            var nextButton = TextButton(card.Transform, "NextLevel", UiTexts.Get("HudNextLevel"), new Vector2(0.5f, 0), new Vector2(0, 290 + record), new Vector2(560, 110), primary: true, fontSize: 52, pivot: new Vector2(0.5f, 0));
            nextButton.Owner.AddComponent<NextLevelButton>();
            nextButton.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.NextLevel;
            Hint(nextButton.Transform, KeyHint(bindings, GameBindings.PanelSet, GameBindings.NextLevel, 1));
        }
        // On the win panel the row sits 40 below Next level, which ends at 290 + 110 = 400 plus
        // the record line. On the lose panel there is nothing between, so the row moves up to 300.
        float y = next ? 440 + record : 300;
        // Restart is the highlighted button only when there is no Next level button to take that
        // part.
        PanelButton(card.Transform, "Restart", UiTexts.Get("HudRestart"), new Vector2(-135, y), GameBindings.Restart, bindings, primary: !next).Owner.AddComponent<Restart>();
        PanelButton(card.Transform, "Menu", UiTexts.Get("HudMenu"), new Vector2(135, y), GameBindings.Menu, bindings).Owner.AddComponent<MenuButton>();
        // "Save replay" just under the card, so the card's own layout stays as it is.
        var save = TextButton(card.Transform, "SaveReplay", UiTexts.Get("HudSaveReplay"), new Vector2(0.5f, 1f), new Vector2(0, 18), new Vector2(320, 64), fontSize: 30, pivot: new Vector2(0.5f, 0));
        save.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.SaveReplay;
        save.Owner.AddComponent<SaveReplayButton>();
        Hint(save.Transform, KeyHint(bindings, GameBindings.PanelSet, GameBindings.SaveReplay, 1));
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    /// <summary>
    /// A button 250 wide for the paired rows of the pause and end panels: centred at -135 and 135,
    /// two of them leave a gap of 20 and span 520. The hint is looked up in PanelSet, so an action
    /// missing from that set gives an empty hint. The button is returned for the caller to add the
    /// component that does the work.
    /// </summary>
    private static UiButton PanelButton(Transform card, string name, string text, Vector2 position, string action, InputBindings bindings, bool primary = false)
    {
        var button = TextButton(card, name, text, new Vector2(0.5f, 0), position, new Vector2(250, 96), primary, fontSize: 38, pivot: new Vector2(0.5f, 0));
        button.Owner.AddComponent<BoundWidget>().ClickAction = action;
        Hint(button.Transform, KeyHint(bindings, GameBindings.PanelSet, action, 1));
        return button;
    }

    private static SceneObject Loading(Transform root)
    {
        // Almost opaque at 0.97, unlike the other panels' backdrops, so the scene behind is barely
        // seen while it loads.
        var panel = Backdrop(root, "LoadingPanel", new Color(0.06f, 0.08f, 0.11f, 0.97f));
        Label(panel.Transform, "Text", UiTexts.Get("Loading"), 72, Yellow, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100));
        var stripe = Element(panel.Transform, "Stripe", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(420, 10));
        Fill(stripe, Palette.SafetyOrange, 5f);
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    /// <summary>Size of an operating joystick, reference pixels.</summary>
    private const float OperatingStick = 230f;

    /// <summary>Size of the operating slider card at the bottom right, reference pixels.</summary>
    private static readonly Vector2 SliderCardSize = new(336, 330);

    /// <summary>Three self-centring operating sliders on a small card at the bottom right, each with its name and keys.</summary>
    private static UiScrollbar[] SliderCard(Transform parent, string name, (string Axis, string Label)[] sliders, InputBindings bindings, string set)
    {
        // Anchored to the bottom right corner with a fixed size that the grab button's position
        // also relies on.
        var card = Element(parent, name, Vector2.One, new Vector2(-Margin, -Margin), SliderCardSize, pivot: Vector2.One);
        Fill(card, Shade, 24f);
        const float pitch = 104f;
        var result = new UiScrollbar[sliders.Length];
        for (int i = 0; i < sliders.Length; i++)
        {
            var (axis, label) = sliders[i];
            // The centres fall at 64, 168 and 272, so the 64-wide bars run from 32 to 304 and
            // leave 32 on each side of the 336-wide card. A fourth would be centred at 376,
            // outside it.
            float middle = 64 + (i * pitch);
            var bar = Element(card.Transform, axis, new Vector2(0, 0), new Vector2(middle - 32, 18), new Vector2(64, 228), pivot: Vector2.Zero);
            Fill(bar, new Color(0.02f, 0.03f, 0.05f, 0.75f), 16f, catchesPointer: true);
            // Marks the rest position. At 80 wide it sticks out 8 on each side of the bar, so it
            // can be seen past the handle.
            var notch = Element(bar.Transform, "Centre", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 4));
            Fill(notch, Color.White.WithAlpha(0.35f), 2f);
            var sb = bar.Owner.AddComponent<UiScrollbar>();
            sb.Axis = UiScrollbarAxis.Vertical;
            sb.HandleSize = 0.24f;
            sb.HandleColor = Yellow;
            bar.Owner.AddComponent<ManipulatorScrollbar>();
            // The same string names the bar's object and selects its axis, so it has to be an axis
            // known to the bindings.
            bar.Owner.AddComponent<BoundWidget>().Axis = axis;
            Label(card.Transform, "Label", UiTexts.Get(label), 24, Color.White, Vector2.Zero, new Vector2(middle, 252), new Vector2(pitch, 32), pivot: new Vector2(0.5f, 0));
            Label(card.Transform, "Keys", AxisKeys(bindings, set, axis), 16, Muted, Vector2.Zero, new Vector2(middle, 288), new Vector2(pitch, 28), pivot: new Vector2(0.5f, 0));
            result[i] = sb;
        }
        return result;
    }

    /// <summary>The keys of an axis control, plus (up) side first, "W / S", or the left side first for a turning axis, "A / D".</summary>
    private static string AxisKeys(InputBindings bindings, string set, string axis, bool leftFirst = false)
    {
        // A control missing from the set gives an empty text instead of an error, so the widget is
        // still built, just without keys.
        var control = bindings.Find(set, axis);
        if (control is null)
        {
            return "";
        }
        int first = leftFirst ? -1 : 1;
        // The first key of each side is enough on the small controls: "A / D", not "A / Left / D / Right".
        static string Main(string keys) => keys.Split(" / ")[0];
        // With leftFirst, first is -1: that side might read "A / Left" and the other "D / Right",
        // which are cut to "A" and "D" and joined as "A / D". Pad buttons are left out for lack of
        // room.
        return Main(BindingDisplay.Describe(control, first, gamepad: false)) + " / " + Main(BindingDisplay.Describe(control, -first, gamepad: false));
    }

    /// <summary>
    /// Builds a round stick anchored at the bottom left of its parent. A null axis is left
    /// unconnected, which is how the towers get a stick that only turns.
    /// </summary>
    private static UiJoystick Joystick(Transform parent, string name, Vector2 position, float size, string? horizontal, string? vertical, Icon picture)
    {
        var rect = Element(parent, name, new Vector2(0, 1), position, new Vector2(size, size), pivot: new Vector2(0, 1));
        // The fill has no corner radius because the disc sprite set next gives the round shape.
        var back = Fill(rect, new Color(0.08f, 0.1f, 0.14f, 0.55f), 0f, catchesPointer: true);
        back.Sprite = Icons.Sprite(Icon.Disc);
        IconImage(rect.Transform, picture, 0f, picture == Icon.Ring ? Yellow.WithAlpha(0.9f) : Color.White.WithAlpha(0.85f), "Picture");
        var stick = rect.Owner.AddComponent<UiJoystick>();
        stick.HorizontalAxis = horizontal;
        stick.VerticalAxis = vertical;
        stick.KnobSprite = Icons.Sprite(Icon.Disc);
        stick.KnobColor = Yellow;
        // A stick without axes gets no BoundWidget, which leaves the caller free to add one of its
        // own, as the steering wheel does.
        if (horizontal is not null || vertical is not null)
        {
            var keys = rect.Owner.AddComponent<BoundWidget>();
            keys.HorizontalAxis = horizontal;
            keys.VerticalAxis = vertical;
        }
        return stick;
    }

    /// <summary>
    /// Anchored to the top of the stick with the pivot at the text's bottom, so the caption stands
    /// 8 above it whatever the stick's size.
    /// </summary>
    private static void Caption(Transform joystick, string text) =>
        Label(joystick, "Caption", text, 28, Color.White, new Vector2(0.5f, 0), new Vector2(0, -8), new Vector2(300, 36), pivot: new Vector2(0.5f, 1));

    /// <summary>
    /// The pivot is fixed at the bottom left, so the anchor and position are meant for that corner.
    /// HeldButton goes on the same object as the icon's button.
    /// </summary>
    private static HeldButton HeldIcon(Transform parent, string name, Icon icon, Vector2 anchor, Vector2 position, float size)
    {
        var button = IconButton(parent, name, icon, anchor, position, size, pivot: new Vector2(0, 1));
        return button.Owner.AddComponent<HeldButton>();
    }

    private static HeldButton Pedal(Transform parent, string name, string text, Vector2 position, Vector2 size, Color color)
    {
        // The bottom right pivot stands pedals of different heights on one line: the brake is 220
        // high and the gas 290, both with a vertical offset of 0.
        var rect = Element(parent, name, Vector2.One, position, size, pivot: Vector2.One);
        Fill(rect, Tile, 26f, catchesPointer: true);
        rect.Owner.AddComponent<UiButton>();
        var plate = Element(rect.Transform, "Plate", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        plate.Stretch(14, 14, 14, 14);
        Fill(plate, color.WithAlpha(0.9f), 18f);
        // The ribs start 30 down the plate and end at 30 + 3 × 28 + 8 = 122. On the brake, the
        // shorter pedal, the caption starts at 142 of the plate, so one more rib, ending at 150,
        // would run into it.
        for (int i = 0; i < 4; i++)
        {
            var rib = Element(plate.Transform, "Rib", new Vector2(0.5f, 0), new Vector2(0, 30 + (i * 28)), new Vector2(size.X - 70, 8), pivot: new Vector2(0.5f, 0));
            Fill(rib, Ink.WithAlpha(0.35f), 4f);
        }
        Label(rect.Transform, "Text", text, 32, Ink, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(size.X, 40), pivot: new Vector2(0.5f, 1));
        return rect.Owner.AddComponent<HeldButton>();
    }

    private static HeldButton HeldText(Transform parent, string name, string text, Vector2 position, float size, Color color)
    {
        var rect = Element(parent, name, Vector2.One, position, new Vector2(size, size), pivot: Vector2.One);
        // A radius of half the size turns the square into a circle: 60 for the 120-pixel
        // handbrake.
        Fill(rect, color, size * 0.5f, catchesPointer: true);
        rect.Owner.AddComponent<UiButton>();
        Text(rect.Transform, "Text", text, 60, Color.White);
        return rect.Owner.AddComponent<HeldButton>();
    }

    /// <summary>The gear selector: the D and R indicators on one spot; the one shown is the gear, a press changes it.</summary>
    private static SceneObject Gearbox(Transform parent, Vector2 position)
    {
        var box = Element(parent, "Gearbox", Vector2.One, position, new Vector2(120, 120), pivot: Vector2.One);
        // Both indicators are built at the same centre and size and left active here; showing one
        // at a time is up to the DefaultGear component, which gets the object, image and button of
        // each.
        var d = IconButton(box.Transform, "GearD", Icon.GearD, new Vector2(0.5f, 0.5f), Vector2.Zero, 120, iconColor: Yellow);
        var r = IconButton(box.Transform, "GearR", Icon.GearR, new Vector2(0.5f, 0.5f), Vector2.Zero, 120, iconColor: Palette.SafetyOrange);
        var selector = box.Owner.AddComponent<DefaultGear>();
        selector.gearD = d.Owner;
        selector.gearDImage = d.Owner.GetComponent<UiImage>();
        selector.gearDButton = d;
        selector.gearR = r.Owner;
        selector.gearRImage = r.Owner.GetComponent<UiImage>();
        selector.gearRButton = r;
        // The toggle works on the same DefaultGear through display, so the gear shown has one
        // owner.
        box.Owner.AddComponent<GearToggle>().display = selector;
        return box.Owner;
    }

    private static void Horn(Transform parent, Vector2 position)
    {
        var horn = IconButton(parent, "Horn", Icon.Horn, new Vector2(0, 1), position, 120, pivot: new Vector2(0, 1));
        var sound = horn.Owner.AddComponent<SoundSource>();
        // The first access to the bank in a run synthesises the clips, so building the HUD can
        // bear that cost. Both horns share the one clip, each with its own source.
        sound.Clip = GameSounds.Bank.Horn;
        horn.Owner.AddComponent<HornButton>().hornBtn = horn;
    }

    /// <summary>
    /// Hangs below the button, outside its rectangle, from 6 to 36 under its edge, so the layout
    /// has to keep that strip free.
    /// </summary>
    private static void Hint(Transform button, string text) =>
        Label(button, "Hint", text, 22, Muted, new Vector2(0.5f, 1), new Vector2(0, 6), new Vector2(300, 30), pivot: new Vector2(0.5f, 0));

    /// <summary>
    /// The key hint under a button at the screen's right edge: its right end under the button's, so it stays on screen,
    /// in white on a dark tab, so it reads over light ground too.
    /// </summary>
    private static void HintAtRightEdge(Transform button, string text)
    {
        // Grows leftwards from the button's right edge. The grab button's centre is only 36 + 52 =
        // 88 from the screen edge, so the centred 300-wide box of Hint would reach 62 past it.
        var tab = Element(button, "HintTab", new Vector2(1, 1), new Vector2(0, 6), new Vector2(150, 34), pivot: new Vector2(1, 0));
        Fill(tab, Shade, 10f);
        Label(tab.Transform, "Hint", text, 24, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(136, 30));
    }

    /// <summary>The keyboard side of a control's binding, and its pad side, as "R · Pad Back".</summary>
    private static string KeyHint(InputBindings bindings, string set, string control, int direction)
    {
        // An unknown control gives an empty hint, so the button is still built, just without key
        // text.
        var c = bindings.Find(set, control);
        if (c is null)
        {
            return "";
        }
        string keys = BindingDisplay.Describe(c, direction, gamepad: false);
        string pad = BindingDisplay.Describe(c, direction, gamepad: true);
        // A pad side described as "—" is dropped with its separator. Build and TaskLineCard split
        // on this exact " · " to get the keyboard part, so changing it here alone would let the
        // pad's text into their sentences.
        return pad == "—" ? keys : keys + " · " + pad;
    }

    /// <summary>
    /// Makes an empty group that fills its parent, so children can anchor to the screen's edges
    /// while one SetActive call on the group shows or hides them together. The object is created in
    /// the parent's own scene.
    /// </summary>
    private static Transform Stretched(Transform parent, string name)
    {
        var rect = parent.Owner.Scene.CreateObject(name, parent).AddComponent<UiRect>();
        rect.Stretch();
        return rect.Transform;
    }
}
